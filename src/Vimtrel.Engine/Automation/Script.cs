namespace Vimtrel.Engine.Automation;

/// <summary>
/// A parsed automation script: one command a line; blank lines and lines whose first non-blank
/// character is '#' are skipped. A '#' later in a line is text, so names and texts may hold it.
/// </summary>
public sealed class Script
{
    private Script(IReadOnlyList<ScriptCommand> commands) => this.commands = commands;

    public IReadOnlyList<ScriptCommand> commands { get; }

    /// <summary>
    /// This script with <paramref name="command"/> as its last line: a run the program builds from values it has
    /// parsed (a command-line verb) never passes them through a script's text, where a line break would start a command.
    /// </summary>
    public Script Then(string name, ScriptCommand command)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(command);
        command.line = commands.Count == 0 ? 1 : commands[^1].line + 1;
        command.name = name;
        return new Script([.. commands, command]);
    }

    /// <summary>Parses every line up front so that a typo fails before the first frame runs.</summary>
    /// <exception cref="ScriptSyntaxException">for the first bad line, with its number.</exception>
    public static Script Parse(string text, ScriptCommandRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(registry);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var nameEnd = 0;
            while (nameEnd < line.Length && !char.IsWhiteSpace(line[nameEnd]))
            {
                nameEnd++;
            }

            var name = line[..nameEnd];
            if (!registry.TryGet(name, out var usage, out var factory))
            {
                throw new ScriptSyntaxException(number, $"unknown command '{name}'");
            }

            var arguments = new ScriptArguments(number, name, usage, line[nameEnd..]);
            ScriptCommand command;
            try
            {
                command = factory(arguments);
                arguments.End();
            }
            catch (ScriptSyntaxException e)
            {
                e.line = number;
                throw;
            }
            command.line = number;
            command.name = name;
            commands.Add(command);
        }
        return new Script(commands);
    }
}
