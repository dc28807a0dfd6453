using System.Runtime.ExceptionServices;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// Encodes and writes the thumbnail files on a thread of its own. It holds at most two pictures: the
/// renderer takes one to draw into and hands it over, and it comes back once its file is written, so a
/// start never keeps every square at once. Stopped, it drops the file in hand between two of its rows.
/// </summary>
#pragma warning disable CA1001 // The stop source makes no wait handle or timer: nothing of it needs freeing.
internal sealed class ThumbnailFiles
#pragma warning restore CA1001
{
    private const int Pictures = 2;

    private readonly object gate = new();
    private readonly Queue<(string Path, Picture Picture)> queue = new();
    private readonly Stack<Picture> free = new();
    private readonly int side;
    private int made;
    private bool completed;

    // Cancelled when the run ends: the file being written is dropped, no other is started.
    private readonly CancellationTokenSource stop = new();

    public ThumbnailFiles(IPngEncoder encoder, SafeFileWriter writer, int side)
    {
        this.side = side;
        // A thread of its own: on a busy thread pool a queued task could wait longer than the run lasts.
        written = Task.Factory.StartNew(() => Run(encoder, writer), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Completes when every file handed over is written (faults with the first failure).</summary>
    public Task written { get; }

    /// <summary>Whether <see cref="Take"/> returns at once.</summary>
    public bool canTake
    {
        get
        {
            lock (gate)
            {
                return made < Pictures || free.Count > 0 || written.IsCompleted;
            }
        }
    }

    /// <summary>A side × side picture to draw into, waiting for the writer to give one back when both are out.</summary>
    public Picture Take()
    {
        lock (gate)
        {
            while (made >= Pictures && free.Count == 0 && !written.IsCompleted)
            {
                Monitor.Wait(gate, 100);
            }

            if (free.Count > 0)
            {
                return free.Pop();
            }

            made++;
            return new Picture(side, side, PictureFormat.Rgb24);
        }
    }

    public void Write(string path, Picture picture)
    {
        lock (gate)
        {
            queue.Enqueue((path, picture));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>No file follows; <see cref="written"/> completes once the ones handed over are on disk.</summary>
    public void Complete()
    {
        lock (gate)
        {
            completed = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Stop()
    {
        stop.Cancel();
        Complete();
    }

    private bool TryNext(out (string Path, Picture Picture) file)
    {
        lock (gate)
        {
            while (queue.Count == 0 && !completed)
            {
                Monitor.Wait(gate);
            }

            return queue.TryDequeue(out file);
        }
    }

    private void Run(IPngEncoder encoder, SafeFileWriter writer)
    {
        Exception? first = null;
        while (TryNext(out var file))
        {
            try
            {
                if (!stop.IsCancellationRequested)
                {
                    writer.Write(file.Path, stream => encoder.Encode(file.Picture, stream, stop.Token));
                }
            }
            catch (OperationCanceledException)
            {
                // The crash-safe writer took the half-written file away; the next start makes it again.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The other files are still worth writing; the first failure is the one reported.
                first ??= e;
            }
            finally
            {
                lock (gate)
                {
                    free.Push(file.Picture);
                    Monitor.PulseAll(gate);
                }
            }
        }

        if (first is not null)
        {
            ExceptionDispatchInfo.Throw(first);
        }
    }
}
