namespace Vimtrel.Ecs;

/// <summary>Decides by component indices whether an entity belongs to a group.</summary>
public interface IMatcher<in TEntity>
    where TEntity : Entity
{
    /// <summary>Every index the matcher looks at; a group listens to changes of these.</summary>
    int[] indices { get; }

    bool Matches(TEntity entity);
}

/// <summary>A matcher made of all-of, any-of and none-of index sets. Matchers never change once built.</summary>
public interface ICompoundMatcher<TEntity> : IMatcher<TEntity>
    where TEntity : Entity
{
    int[] allOfIndices { get; }

    int[] anyOfIndices { get; }

    int[] noneOfIndices { get; }

    /// <summary>The context's name table, used only to print the matcher; null prints indices.</summary>
    string[]? componentNames { get; set; }
}

public interface INoneOfMatcher<TEntity> : ICompoundMatcher<TEntity>
    where TEntity : Entity
{
}

public interface IAnyOfMatcher<TEntity> : INoneOfMatcher<TEntity>
    where TEntity : Entity
{
    /// <summary>A new matcher that also excludes these indices; this matcher stays as it is.</summary>
    INoneOfMatcher<TEntity> NoneOf(params int[] indices);

    /// <inheritdoc cref="NoneOf(int[])"/>
    INoneOfMatcher<TEntity> NoneOf(params IMatcher<TEntity>[] matchers);
}

public interface IAllOfMatcher<TEntity> : IAnyOfMatcher<TEntity>
    where TEntity : Entity
{
    /// <summary>A new matcher that also needs any of these indices; this matcher stays as it is.</summary>
    IAnyOfMatcher<TEntity> AnyOf(params int[] indices);

    /// <inheritdoc cref="AnyOf(int[])"/>
    IAnyOfMatcher<TEntity> AnyOf(params IMatcher<TEntity>[] matchers);
}
