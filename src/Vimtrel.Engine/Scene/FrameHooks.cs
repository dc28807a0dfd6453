namespace Vimtrel.Engine;

/// <summary>The points of a frame where engine areas outside the core plug in, in frame order.</summary>
public enum FramePhase
{
    /// <summary>First: the backend (or a test) fills this frame's input.</summary>
    Input = 0,

    /// <summary>Right after input: UI event dispatch, so handlers run before any behaviour's frame step.</summary>
    InputDispatch = 1,

    /// <summary>After the behaviours' step inside every fixed physics step.</summary>
    FixedStep = 2,

    /// <summary>After the fixed steps, before the frame steps: the tracking framework's update.</summary>
    Tracking = 3,

    /// <summary>After the frame steps, before the late steps: tweens.</summary>
    Tweens = 4,

    /// <summary>After the deferred destroys: the scene is final for this frame (rendering, screenshots).</summary>
    EndOfFrame = 5,
}

/// <summary>Code that runs at a fixed point of every frame (see <see cref="World.AddHook"/>).</summary>
public interface IFrameHook
{
    /// <summary>An exception thrown here is logged and ends only this call.</summary>
    void OnFrame(World world, FramePhase phase);
}

internal sealed class FrameHooks
{
    private const int PhaseCount = 6;
    private readonly List<Entry>[] phases = CreatePhases();
    private int running;
    private bool hasHoles;

    public void Add(FramePhase phase, IFrameHook hook, int order)
    {
        var list = phases[(int)phase];
        var at = list.Count;
        while (at > 0 && (list[at - 1].hook is null || list[at - 1].order > order))
        {
            at--;
        }

        list.Insert(at, new Entry(hook, order));
    }

    public bool Remove(IFrameHook hook)
    {
        var found = false;
        foreach (var list in phases)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i].hook, hook))
                {
                    found = true;
                    if (running > 0)
                    {
                        // Keep indices stable while a phase is being walked; compacted afterwards.
                        list[i] = new Entry(null, list[i].order);
                        hasHoles = true;
                    }
                    else
                    {
                        list.RemoveAt(i--);
                    }
                }
            }
        }

        return found;
    }

    public void Run(World world, FramePhase phase)
    {
        var list = phases[(int)phase];
        running++;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var hook = list[i].hook;
                if (hook is null)
                {
                    continue;
                }

                try
                {
                    hook.OnFrame(world, phase);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            running--;
        }

        if (running == 0 && hasHoles)
        {
            foreach (var l in phases)
            {
                l.RemoveAll(static e => e.hook is null);
            }

            hasHoles = false;
        }
    }

    private static List<Entry>[] CreatePhases()
    {
        var result = new List<Entry>[PhaseCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new List<Entry>(4);
        }

        return result;
    }

    private readonly record struct Entry(IFrameHook? hook, int order);
}
