namespace Vimtrel.Engine.Ui;

/// <summary>
/// A list of listeners run in the order they were added. Invoking allocates nothing; a listener added
/// or removed while the event runs takes effect from the next run. A failing listener ends only itself.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new List<Action<T>>();
    private Action<T>[] snapshot = [];
    private bool dirty;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener))
        {
            dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(T argument)
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }

        Action<T>[] current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            UiCallbacks.Run(current[i], argument);
        }
    }
}

/// <summary>Where UI callbacks report their failures (the engine routes them to its log).</summary>
public static class UiCallbacks
{
    public static event Action<Exception>? failed;

    internal static void Run<T>(Action<T> callback, T argument)
    {
#pragma warning disable CA1031 // a failing handler ends only itself, as every engine callback does
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            failed?.Invoke(e);
        }
#pragma warning restore CA1031
    }
}
