/*
 * Wraps an array in a struct whose equality walks the elements in order, so two separately built
 * arrays with equal contents match. Equality and hashing both read through AsArray, which turns
 * the null of a default instance into an empty array.
 */
using System;
using System.Collections.Generic;

namespace Vimtrel.Ecs.Generator;

/// <summary>
/// An array compared by its items, so that pipeline models compare equal across runs and the
/// generator's cache can serve unchanged steps.
/// </summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>
    where T : IEquatable<T>
{
    private readonly T[]? items;

    /// <summary>
    /// Keeps the caller's array without copying it, so changing that array later changes equality
    /// and hash.
    /// </summary>
    public EquatableArray(T[] items) => this.items = items;

    public int Count => items?.Length ?? 0;

    public T this[int index] => items![index];

    public T[] AsArray() => items ?? Array.Empty<T>();

    public bool Equals(EquatableArray<T> other)
    {
        var a = AsArray();
        var b = other.AsArray();
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = 17;
            foreach (var item in AsArray())
            {
                // Multiplying before adding makes order count: item hashes 1, 2 give 16370, while
                // 2, 1 give 16400.
                hash = (hash * 31) + (item is null ? 0 : item.GetHashCode());
            }

            return hash;
        }
    }

    public static bool operator ==(EquatableArray<T> left, EquatableArray<T> right) => left.Equals(right);

    public static bool operator !=(EquatableArray<T> left, EquatableArray<T> right) => !left.Equals(right);
}
