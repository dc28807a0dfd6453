namespace Vimtrel.Engine;

/// <summary>
/// Invokes callbacks under the engine's rule: an exception is written to the log as an exception and
/// ends only that callback. UI handlers, tween callbacks and tracking events go through here.
/// </summary>
public static class Callbacks
{
    /// <summary>Runs <paramref name="callback"/> (nothing when null); false when it threw.</summary>
    public static bool Invoke(Action? callback)
    {
        if (callback is null)
        {
            return true;
        }

        try
        {
            callback();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool Invoke<T>(Action<T>? callback, T argument)
    {
        if (callback is null)
        {
            return true;
        }

        try
        {
            callback(argument);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool Invoke<T1, T2>(Action<T1, T2>? callback, T1 first, T2 second)
    {
        if (callback is null)
        {
            return true;
        }

        try
        {
            callback(first, second);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
