namespace Vimtrel.Engine;

/// <summary>The clock of the current world. Game time is scaled by <see cref="timeScale"/>.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the world began, at the start of this frame (of this fixed step inside one).</summary>
    public static float time => (float)Clock().time;

    public static double timeAsDouble => Clock().time;

    /// <summary>Scaled seconds of this frame; inside a fixed step, <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime => Clock().deltaTime;

    public static float unscaledDeltaTime => Clock().unscaledDeltaTime;

    public static float unscaledTime => (float)Clock().unscaledTime;

    /// <summary>Scaled seconds of the fixed steps run so far.</summary>
    public static float fixedTime => (float)Clock().fixedTime;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int frameCount => Clock().frameCount;

    public static float timeScale
    {
        get => Clock().timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Clock().timeScale = value;
        }
    }

    /// <summary>Length of a fixed physics step, 0.02 s unless changed.</summary>
    public static float fixedDeltaTime
    {
        get => Clock().fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Clock().fixedDeltaTime = value;
        }
    }

    /// <summary>The longest scaled frame the fixed steps catch up with, so one slow frame cannot start a spiral.</summary>
    public static float maximumDeltaTime
    {
        get => Clock().maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Clock().maximumDeltaTime = value;
        }
    }

    public static bool inFixedTimeStep => Clock().inFixedStep;

    private static Clock Clock() => World.current.clock;
}

internal sealed class Clock
{
    private double fixedAccumulator;
    private double frameTime;

    public double time => inFixedStep ? fixedTime : frameTime;

    public double unscaledTime { get; private set; }

    public double fixedTime { get; private set; }

    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    public float unscaledDeltaTime { get; private set; }

    public int frameCount { get; private set; }

    public float timeScale { get; set; } = 1f;

    public float fixedDeltaTime { get; set; } = 0.02f;

    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public bool inFixedStep { get; set; }

    private float frameDelta { get; set; }

    public void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        frameDelta = realDelta * timeScale;
        frameTime += frameDelta;
        fixedAccumulator += Math.Min(frameDelta, maximumDeltaTime);
    }

    /// <summary>Takes one fixed step from the accumulator when a whole one is there.</summary>
    public bool NextFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from missing their step to rounding.
        if (fixedAccumulator + 1e-6 < fixedDeltaTime)
        {
            return false;
        }

        fixedAccumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }
}
