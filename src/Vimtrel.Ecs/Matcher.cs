/*
 * Tests an entity against three index sets: it must have all of the first, at least one of the
 * second and none of the third. The static factories and the refining methods bring their input
 * into ascending, duplicate-free order through Distinct, IndicesOf and Merge, then call the
 * private constructor, which derives the merged index list and the hash. Equality rests on that
 * order, since it compares the arrays position by position. The component names and the cached
 * text serve printing only and take no part in it.
 */
using System.Globalization;
using System.Text;

namespace Vimtrel.Ecs;

/// <summary>
/// The framework's matcher. Equal index sets make equal matchers, so a context hands out one group
/// for them. Refining (AnyOf, NoneOf) builds a new matcher: cached matchers such as
/// <c>CoreMatcher.View</c> must never change under the groups that were built from them.
/// </summary>
public sealed class Matcher<TEntity> : IAllOfMatcher<TEntity>, IEquatable<Matcher<TEntity>>
    where TEntity : Entity
{
    private readonly int hash;
    private string? text;

    /// <summary>
    /// Expects each array sorted and without duplicates, and keeps the references uncopied, so no
    /// code may write to them afterwards.
    /// </summary>
    private Matcher(int[] allOf, int[] anyOf, int[] noneOf, string[]? componentNames)
    {
        allOfIndices = allOf;
        anyOfIndices = anyOf;
        noneOfIndices = noneOf;
        this.componentNames = componentNames;
        indices = Merge(Merge(allOf, anyOf), noneOf);
        // The tag before each set keeps equal indices in different sets apart: AllOf(5) feeds 1,
        // 5, 2, 3 and AnyOf(5) feeds 1, 2, 5, 3. HashCode is seeded per process, so the value must
        // not be stored.
        var hash = new HashCode();
        Add(ref hash, allOf, 1);
        Add(ref hash, anyOf, 2);
        Add(ref hash, noneOf, 3);
        this.hash = hash.ToHashCode();
    }

    public int[] indices { get; }

    public int[] allOfIndices { get; }

    public int[] anyOfIndices { get; }

    public int[] noneOfIndices { get; }

    public string[]? componentNames
    {
        get;
        set
        {
            field = value;
            // The cached text may hold the old names, so the next ToString has to build it again.
            text = null;
        }
    }

#pragma warning disable CA1000 // Do not declare static members on generic types: Matcher<TEntity>.AllOf is the framework's entry point.
    public static IAllOfMatcher<TEntity> AllOf(params int[] indices) =>
        new Matcher<TEntity>(Distinct(indices), [], [], null);

    public static IAllOfMatcher<TEntity> AllOf(params IMatcher<TEntity>[] matchers) =>
        new Matcher<TEntity>(IndicesOf(matchers), [], [], NamesOf(matchers));

    public static IAnyOfMatcher<TEntity> AnyOf(params int[] indices) =>
        new Matcher<TEntity>([], Distinct(indices), [], null);

    public static IAnyOfMatcher<TEntity> AnyOf(params IMatcher<TEntity>[] matchers) =>
        new Matcher<TEntity>([], IndicesOf(matchers), [], NamesOf(matchers));
#pragma warning restore CA1000

    /// <summary>
    /// Implemented explicitly because the static AnyOf already takes this signature; callers reach
    /// it through the interface that AllOf returns.
    /// </summary>
    IAnyOfMatcher<TEntity> IAllOfMatcher<TEntity>.AnyOf(params int[] indices) =>
        new Matcher<TEntity>(allOfIndices, Merge(anyOfIndices, Distinct(indices)), noneOfIndices, componentNames);

    IAnyOfMatcher<TEntity> IAllOfMatcher<TEntity>.AnyOf(params IMatcher<TEntity>[] matchers) =>
        new Matcher<TEntity>(allOfIndices, Merge(anyOfIndices, IndicesOf(matchers)), noneOfIndices, componentNames ?? NamesOf(matchers));

    public INoneOfMatcher<TEntity> NoneOf(params int[] indices) =>
        new Matcher<TEntity>(allOfIndices, anyOfIndices, Merge(noneOfIndices, Distinct(indices)), componentNames);

    public INoneOfMatcher<TEntity> NoneOf(params IMatcher<TEntity>[] matchers) =>
        new Matcher<TEntity>(allOfIndices, anyOfIndices, Merge(noneOfIndices, IndicesOf(matchers)), componentNames ?? NamesOf(matchers));

    public bool Matches(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // An empty set sets no condition, so a matcher with three empty sets accepts every entity.
        return (allOfIndices.Length == 0 || entity.HasComponents(allOfIndices))
            && (anyOfIndices.Length == 0 || entity.HasAnyComponent(anyOfIndices))
            && (noneOfIndices.Length == 0 || !entity.HasAnyComponent(noneOfIndices));
    }

    /// <summary>
    /// Differing hashes settle the answer without walking the arrays; equal ones may collide, so
    /// the sets are still compared.
    /// </summary>
    public bool Equals(Matcher<TEntity>? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (hash == other.hash
                && allOfIndices.AsSpan().SequenceEqual(other.allOfIndices)
                && anyOfIndices.AsSpan().SequenceEqual(other.anyOfIndices)
                && noneOfIndices.AsSpan().SequenceEqual(other.noneOfIndices)));

    public override bool Equals(object? obj) => Equals(obj as Matcher<TEntity>);

    public override int GetHashCode() => hash;

    /// <summary>For example "AllOf(Position, View).AnyOf(Selected)", by name when the names are known.</summary>
    public override string ToString()
    {
        if (this.text is not null)
        {
            return this.text;
        }

        var text = new StringBuilder();
        Append(text, "AllOf", allOfIndices);
        Append(text, "AnyOf", anyOfIndices);
        Append(text, "NoneOf", noneOfIndices);
        this.text = text.ToString();
        return this.text;
    }

    private void Append(StringBuilder text, string prefix, int[] set)
    {
        if (set.Length == 0)
        {
            return;
        }

        if (text.Length > 0)
        {
            text.Append('.');
        }

        text.Append(prefix).Append('(');
        for (var i = 0; i < set.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            var index = set[i];
            var names = componentNames;
            // The cast turns a negative index into a huge one, so one comparison catches both
            // ends; an index outside the table prints as its number.
            text.Append(names is not null && (uint)index < (uint)names.Length
                ? names[index]
                : index.ToString(CultureInfo.InvariantCulture));
        }

        text.Append(')');
    }

    private static void Add(ref HashCode hash, int[] set, int tag)
    {
        hash.Add(tag);
        for (var i = 0; i < set.Length; i++)
        {
            hash.Add(set[i]);
        }
    }

    /// <summary>
    /// Works on a clone, so the caller's array keeps its order. For [5, 2, 5] the clone sorts to
    /// [2, 5, 5], the loop packs 2 and 5 to the front with n = 2, and the result is cut to [2, 5].
    /// </summary>
    private static int[] Distinct(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        var sorted = (int[])indices.Clone();
        Array.Sort(sorted);
        var n = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            if (i == 0 || sorted[i] != sorted[i - 1])
            {
                sorted[n++] = sorted[i];
            }
        }

        return n == sorted.Length ? sorted : sorted.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Both inputs must already be sorted and distinct, because an empty partner returns the other
    /// array itself, shared and unchecked. Otherwise [1, 4] and [2, 4] give [1, 2, 4].
    /// </summary>
    private static int[] Merge(int[] a, int[] b)
    {
        if (b.Length == 0)
        {
            return a;
        }

        if (a.Length == 0)
        {
            return b;
        }

        return Distinct([.. a, .. b]);
    }

    /// <summary>
    /// Takes the single index of each matcher, whichever set it sits in; an empty array gives an
    /// empty set.
    /// </summary>
    private static int[] IndicesOf(IMatcher<TEntity>[] matchers)
    {
        ArgumentNullException.ThrowIfNull(matchers);
        var all = new List<int>();
        for (var i = 0; i < matchers.Length; i++)
        {
            var matcher = matchers[i];
            if (matcher.indices.Length != 1)
            {
                throw new EcsException(
                    "Cannot build a matcher from " + matcher + "!",
                    "Each matcher given to AllOf, AnyOf or NoneOf must have exactly one index, like CoreMatcher.View.");
            }

            all.Add(matcher.indices[0]);
        }

        return Distinct([.. all]);
    }

    /// <summary>
    /// The first table found names the whole matcher. Callers run IndicesOf first, which has
    /// already rejected a null array.
    /// </summary>
    private static string[]? NamesOf(IMatcher<TEntity>[] matchers)
    {
        for (var i = 0; i < matchers.Length; i++)
        {
            if (matchers[i] is ICompoundMatcher<TEntity> { componentNames: { } names })
            {
                return names;
            }
        }

        return null;
    }
}
