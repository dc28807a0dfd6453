namespace Vimtrel.Engine.Ui;

/// <summary>
/// A list of listeners run in the order they were added. Invoking allocates nothing; a listener added
/// or removed while the event runs takes effect from the next run. A failing listener ends only itself.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new List<Action<T>>();
    private Action<T>[] snapshot = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = listeners.ToArray();
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = listeners.ToArray();
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = [];
    }

    public void Invoke(T argument)
    {
        var current = snapshot;
        for (var i = 0; i < current.Length; i++)
        {
            UiCallbacks.Run(current[i], argument);
        }
    }
}

/// <summary>Where UI callbacks report their failures (the engine routes them to its log).</summary>
public static class UiCallbacks
{
    /// <summary>The running world's listeners; they end with the world.</summary>
    public static event Action<Exception>? failed
    {
        add => UiRun.running.callbackFailed += value;
        remove => UiRun.running.callbackFailed -= value;
    }

    internal static void Run<T>(Action<T> callback, T argument)
    {
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            UiRun.current.callbackFailed?.Invoke(e);
        }
    }

    /// <summary>Sends a pointer event to one handler without making a delegate for it.</summary>
    internal static void Run<THandler>(THandler handler, PointerEventData data)
        where THandler : class
    {
        try
        {
            switch (handler)
            {
                case IPointerDownHandler down when typeof(THandler) == typeof(IPointerDownHandler):
                    down.OnPointerDown(data);
                    break;
                case IPointerUpHandler up when typeof(THandler) == typeof(IPointerUpHandler):
                    up.OnPointerUp(data);
                    break;
                case IPointerClickHandler click when typeof(THandler) == typeof(IPointerClickHandler):
                    click.OnPointerClick(data);
                    break;
            }
        }
        catch (Exception e)
        {
            UiRun.current.callbackFailed?.Invoke(e);
        }
    }
}
