namespace Vimtrel.Ecs;

/// <summary>A component: a class whose public fields, in declaration order, are its data; no fields makes it a flag.</summary>
public interface IComponent
{
}

/// <summary>Names the context a component belongs to ("Core", "Input"). The generator writes that context's types.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ContextAttribute : Attribute
{
    public ContextAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>Marks a component of which its context holds at most one entity; the context gets accessors for it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class UniqueAttribute : Attribute
{
}
