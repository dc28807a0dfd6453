namespace Vimtrel.Engine.Automation;

/// <summary>
/// The commands a script may use. <see cref="CreateDefault"/> holds the built-in ones; other parts of
/// the program add theirs with <see cref="Register"/> before the script is parsed.
/// </summary>
public sealed class ScriptCommandRegistry
{
    private readonly Dictionary<string, (string usage, string description, ScriptCommandFactory factory)> commands = new(StringComparer.Ordinal);

    /// <summary>A registry with the built-in commands (frames, wait, tap, type, key, pointer, wheel, screenshot, expect-*, quit).</summary>
    public static ScriptCommandRegistry CreateDefault()
    {
        var registry = new ScriptCommandRegistry();
        BuiltInCommands.RegisterAll(registry);
        return registry;
    }

    /// <summary>
    /// Adds a command. <paramref name="name"/> is the first word of its lines (lowercase, no spaces);
    /// <paramref name="usage"/> is shown in errors, for example "aim X Z".
    /// </summary>
    public void Register(string name, string usage, ScriptCommandFactory factory) => Register(name, usage, "", factory);

    /// <summary>As <see cref="Register(string, string, ScriptCommandFactory)"/>, with one line for the program's help.</summary>
    public void Register(string name, string usage, string description, ScriptCommandFactory factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(usage);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(factory);
        foreach (var c in name)
        {
            if (char.IsWhiteSpace(c) || c == '#' || c == '"')
            {
                throw new ArgumentException($"A script command name cannot contain '{c}'.", nameof(name));
            }
        }
        if (!commands.TryAdd(name, (usage, description, factory)))
        {
            throw new InvalidOperationException($"The script command '{name}' is registered already.");
        }
    }

    public bool Contains(string name) => commands.ContainsKey(name);

    /// <summary>The registered names, sorted.</summary>
    public IReadOnlyList<string> names
    {
        get
        {
            var list = new List<string>(commands.Keys);
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>Every command's usage and its help line (empty when it has none), sorted by name: the program's help lists them.</summary>
    public IReadOnlyList<(string usage, string description)> help
    {
        get
        {
            var list = new List<(string, string)>();
            foreach (var name in names)
            {
                var entry = commands[name];
                list.Add((entry.usage, entry.description));
            }
            return list;
        }
    }

    /// <summary>The usage line of a registered command, for example "aim X Z".</summary>
    public string UsageOf(string name) =>
        commands.TryGetValue(name, out var entry) ? entry.usage : throw new KeyNotFoundException($"No script command '{name}'.");

    internal bool TryGet(string name, out string usage, out ScriptCommandFactory factory)
    {
        if (commands.TryGetValue(name, out var entry))
        {
            (usage, _, factory) = entry;
            return true;
        }
        usage = "";
        factory = null!;
        return false;
    }
}
