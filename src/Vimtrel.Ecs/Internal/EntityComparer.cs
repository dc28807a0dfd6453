using System.Runtime.CompilerServices;

namespace Vimtrel.Ecs.Internal;

/// <summary>
/// Identity comparison by a number fixed when the entity object was made: cheaper than the runtime's
/// identity hash, and stable while the object sits in any set, reused or not.
/// </summary>
internal sealed class EntityComparer : IEqualityComparer<Entity>
{
    public static readonly EntityComparer Instance = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(Entity? x, Entity? y) => ReferenceEquals(x, y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetHashCode(Entity obj) => obj.identity;
}
