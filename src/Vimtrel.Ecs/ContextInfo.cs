namespace Vimtrel.Ecs;

/// <summary>What a context is: its name and the names and types of its component indices.</summary>
public sealed class ContextInfo
{
    public ContextInfo(string name, string[] componentNames, Type[] componentTypes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(componentNames);
        ArgumentNullException.ThrowIfNull(componentTypes);
        this.name = name;
        this.componentNames = componentNames;
        this.componentTypes = componentTypes;
    }

    public string name { get; }

    public string[] componentNames { get; }

    public Type[] componentTypes { get; }

    /// <summary>The name of an index, or the index itself when the table has no name for it.</summary>
    public string ComponentName(int index) =>
        (uint)index < (uint)componentNames.Length
            ? componentNames[index]
            : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
