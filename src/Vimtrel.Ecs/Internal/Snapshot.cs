namespace Vimtrel.Ecs.Internal;

internal static class Snapshot
{
    /// <summary>A fresh array of the set's items; callers cache it until the set changes.</summary>
    public static T[] Of<T>(HashSet<T> set)
    {
        var snapshot = new T[set.Count];
        set.CopyTo(snapshot);
        return snapshot;
    }
}
