using Vimtrel.Engine;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Planner.Photo;

/// <summary>A photo being read and its marker found away from the frame loop: at most one at a time.</summary>
internal sealed class PhotoOpening
{
    private Task<FloorPhotoResult>? task;

    /// <summary>The file being read, or read last.</summary>
    public string? path { get; private set; }

    /// <summary>When the reading started, unscaled seconds.</summary>
    public float started { get; private set; }

    public bool isBusy => task is not null;

    /// <summary>Starts reading <paramref name="file"/>; false while another is read.</summary>
    public bool Start(IFloorPhotoReader reader, string file, float focalLength35mm)
    {
        if (task is not null)
        {
            return false;
        }

        path = file;
        task = Task.Run(() => reader.Open(file, focalLength35mm));
        started = Time.unscaledTime;
        return true;
    }

    /// <summary>Forgets the reading under way; its result is never taken.</summary>
    public void Drop() => task = null;

    /// <summary>The reading's result once it is done, a failed one when the reader threw.</summary>
    public bool TryFinish(out FloorPhotoResult result)
    {
        result = default;
        if (task is not { IsCompleted: true } done)
        {
            return false;
        }

        task = null;
        result = done.IsCompletedSuccessfully
            ? done.Result
            : FloorPhotoResult.Failed("The photo cannot be opened: " + (done.Exception?.GetBaseException().Message ?? "the reading stopped."));
        return true;
    }
}
