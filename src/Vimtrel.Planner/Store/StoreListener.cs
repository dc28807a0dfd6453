using System.Collections.Concurrent;
using Npgsql;

namespace Vimtrel.Planner.Store;

/// <summary>
/// Listens on the store's channel on a connection and a thread of its own, and queues every notice for the
/// frame to take. A lost connection is opened again (every second until the server is back); notices sent
/// meanwhile are lost, so <see cref="reconnected"/> asks for one full refresh.
/// </summary>
internal sealed class StoreListener : IDisposable
{
    private readonly ServerStore store;
    private readonly ConcurrentQueue<string> notices;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private int lost;

    public StoreListener(ServerStore store, ConcurrentQueue<string> notices)
    {
        this.store = store;
        this.notices = notices;
        thread = new Thread(Listen) { IsBackground = true, Name = "store notices" };
        thread.Start();
    }

    /// <summary>True once after the connection came back from a loss.</summary>
    public bool reconnected => Interlocked.Exchange(ref lost, 0) == 2;

    private void Listen()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            NpgsqlConnection? connection = null;
            try
            {
                connection = store.OpenListener();
                // A loss noted while away becomes a refresh now that notices flow again.
                Interlocked.CompareExchange(ref lost, 2, 1);
                connection.Notification += (_, e) => notices.Enqueue(e.Payload);
                while (!token.IsCancellationRequested)
                {
                    connection.Wait(TimeSpan.FromMilliseconds(250));
                }
            }
            catch (Exception e) when (ServerStore.IsUnavailable(e) || e is StoreUnavailableException or NpgsqlException or ObjectDisposedException)
            {
                Interlocked.CompareExchange(ref lost, 1, 0);
                token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
            }
            finally
            {
                connection?.Dispose();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
    }
}
