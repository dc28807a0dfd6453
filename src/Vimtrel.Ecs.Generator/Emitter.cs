using System.Globalization;
using System.Text;

namespace Vimtrel.Ecs.Generator;

/// <summary>Writes the four source files of one context.</summary>
internal static class Emitter
{
    private const string Ecs = "global::Vimtrel.Ecs.";

    public static string Lookup(ContextModel context)
    {
        var w = new Writer(context);
        w.Open("static class " + context.Name + "ComponentsLookup");
        var components = context.Components.AsArray();
        for (var i = 0; i < components.Length; i++)
        {
            w.Line("public const int " + components[i].Name + " = " + i.ToString(CultureInfo.InvariantCulture) + ";");
        }

        w.Blank();
        w.Line("public const int TotalComponents = " + components.Length.ToString(CultureInfo.InvariantCulture) + ";");
        w.Blank();
        w.Line("public static readonly string[] componentNames =");
        w.Line("{");
        foreach (var component in components)
        {
            w.Line("    \"" + component.Name + "\",");
        }

        w.Line("};");
        w.Blank();
        w.Line("public static readonly global::System.Type[] componentTypes =");
        w.Line("{");
        foreach (var component in components)
        {
            w.Line("    typeof(" + component.TypeName + "),");
        }

        w.Line("};");
        w.Close();
        return w.ToString();
    }

    public static string Entity(ContextModel context)
    {
        var w = new Writer(context);
        var lookup = w.Qualify(context.Name + "ComponentsLookup");
        w.Open("sealed partial class " + context.Name + "Entity : " + Ecs + "Entity");
        var first = true;
        foreach (var c in context.Components.AsArray())
        {
            if (!first)
            {
                w.Blank();
            }

            first = false;
            var index = lookup + "." + c.Name;
            if (c.IsFlag)
            {
                var shared = "__flag" + c.Name;
                w.Line("private static readonly " + c.TypeName + " " + shared + " = new " + c.TypeName + "();");
                w.Blank();
                WriteFlag(
                    w,
                    c.Name,
                    "HasComponent(" + index + ")",
                    null,
                    new[]
                    {
                        "var pool = GetComponentPool(" + index + ");",
                        "AddComponent(" + index + ", pool.Count > 0 ? pool.Pop() : " + shared + ");",
                    },
                    "RemoveComponent(" + index + ");");
                continue;
            }

            var parameters = Parameters(c);
            w.Line("public " + c.TypeName + " " + Names.LowerFirst(c.Name) + " => (" + c.TypeName + ")GetComponent(" + index + ");");
            w.Blank();
            w.Line("public bool has" + c.Name + " => HasComponent(" + index + ");");
            w.Blank();
            WriteFill(w, "Add" + c.Name, parameters, c, index, "AddComponent");
            w.Blank();
            WriteFill(w, "Replace" + c.Name, parameters, c, index, "ReplaceComponent");
            w.Blank();
            w.Line("public void Remove" + c.Name + "() => RemoveComponent(" + index + ");");
        }

        w.Close();
        return w.ToString();
    }

    public static string Context(ContextModel context)
    {
        var w = new Writer(context);
        var lookup = w.Qualify(context.Name + "ComponentsLookup");
        var entityType = w.Qualify(context.Name + "Entity");
        var matcher = w.Qualify(context.Name + "Matcher");
        w.Open("sealed partial class " + context.Name + "Context : " + Ecs + "Context<" + entityType + ">");
        w.Line("public " + context.Name + "Context()");
        w.Line("    : base(");
        w.Line("        \"" + context.Name + "\",");
        w.Line("        " + lookup + ".TotalComponents,");
        w.Line("        " + lookup + ".componentNames,");
        w.Line("        " + lookup + ".componentTypes,");
        w.Line("        static () => new " + entityType + "())");
        w.Line("{");
        w.Line("}");
        foreach (var c in context.Components.AsArray())
        {
            if (!c.IsUnique)
            {
                continue;
            }

            var lower = Names.LowerFirst(c.Name);
            var group = "__group" + c.Name;
            w.Blank();
            w.Line("private " + Ecs + "Group<" + entityType + ">? " + group + ";");
            w.Blank();
            w.Line("public " + entityType + "? " + lower + "Entity => (" + group + " ??= (" + Ecs + "Group<" + entityType + ">)GetGroup(" + matcher + "." + c.Name + ")).GetSingleEntity();");
            w.Blank();
            if (c.IsFlag)
            {
                WriteFlag(
                    w,
                    c.Name,
                    lower + "Entity is not null",
                    "var entity = " + lower + "Entity;",
                    new[] { "CreateEntity().is" + c.Name + " = true;" },
                    "entity!.Destroy();");
                continue;
            }

            var parameters = Parameters(c);
            var arguments = Arguments(c);
            w.Line("public " + c.TypeName + " " + lower + " => (" + lower + "Entity ?? throw NoUniqueEntity(\"" + c.Name + "\"))." + lower + ";");
            w.Blank();
            w.Line("public bool has" + c.Name + " => " + lower + "Entity is not null;");
            w.Blank();
            w.Line("public " + entityType + " Set" + c.Name + "(" + parameters + ")");
            w.Line("{");
            w.Line("    if (has" + c.Name + ")");
            w.Line("    {");
            w.Line("        throw new " + Ecs + "EcsException(");
            w.Line("            \"Could not set " + c.Name + "!\\n\" + name + \" already has an entity with " + c.Name + "Component!\",");
            w.Line("            \"You should check if the context already has a " + lower + "Entity before setting it or use context.Replace" + c.Name + "().\");");
            w.Line("    }");
            w.Blank();
            w.Line("    var entity = CreateEntity();");
            w.Line("    entity.Add" + c.Name + "(" + arguments + ");");
            w.Line("    return entity;");
            w.Line("}");
            w.Blank();
            w.Line("public void Replace" + c.Name + "(" + parameters + ")");
            w.Line("{");
            w.Line("    var entity = " + lower + "Entity;");
            w.Line("    if (entity is null)");
            w.Line("    {");
            w.Line("        Set" + c.Name + "(" + arguments + ");");
            w.Line("    }");
            w.Line("    else");
            w.Line("    {");
            w.Line("        entity.Replace" + c.Name + "(" + arguments + ");");
            w.Line("    }");
            w.Line("}");
            w.Blank();
            w.Line("/// <summary>Destroys the holder entity with every other component on it; nothing when there is none.</summary>");
            w.Line("public void Remove" + c.Name + "() => " + lower + "Entity?.Destroy();");
        }

        w.Close();
        return w.ToString();
    }

    public static string Matcher(ContextModel context)
    {
        var w = new Writer(context);
        var lookup = w.Qualify(context.Name + "ComponentsLookup");
        var entityType = w.Qualify(context.Name + "Entity");
        var matcherType = Ecs + "Matcher<" + entityType + ">";
        var imatcher = Ecs + "IMatcher<" + entityType + ">";
        w.Open("static partial class " + context.Name + "Matcher");
        foreach (var c in context.Components.AsArray())
        {
            var cache = "__matcher" + c.Name;
            w.Line("private static " + imatcher + "? " + cache + ";");
            w.Blank();
            w.Line("public static " + imatcher + " " + c.Name);
            w.Line("{");
            w.Line("    get");
            w.Line("    {");
            w.Line("        if (" + cache + " is null)");
            w.Line("        {");
            w.Line("            var matcher = " + matcherType + ".AllOf(" + lookup + "." + c.Name + ");");
            w.Line("            matcher.componentNames = " + lookup + ".componentNames;");
            w.Line("            " + cache + " = matcher;");
            w.Line("        }");
            w.Blank();
            w.Line("        return " + cache + ";");
            w.Line("    }");
            w.Line("}");
            w.Blank();
        }

        w.Line("public static " + Ecs + "IAllOfMatcher<" + entityType + "> AllOf(params int[] indices) => " + matcherType + ".AllOf(indices);");
        w.Blank();
        w.Line("public static " + Ecs + "IAllOfMatcher<" + entityType + "> AllOf(params " + imatcher + "[] matchers) => " + matcherType + ".AllOf(matchers);");
        w.Blank();
        w.Line("public static " + Ecs + "IAnyOfMatcher<" + entityType + "> AnyOf(params int[] indices) => " + matcherType + ".AnyOf(indices);");
        w.Blank();
        w.Line("public static " + Ecs + "IAnyOfMatcher<" + entityType + "> AnyOf(params " + imatcher + "[] matchers) => " + matcherType + ".AnyOf(matchers);");
        w.Close();
        return w.ToString();
    }

    /// <summary>A flag property whose setter does nothing when the state is already the wanted one.</summary>
    private static void WriteFlag(Writer w, string name, string state, string? local, string[] whenTrue, string whenFalse)
    {
        w.Line("public bool is" + name);
        w.Line("{");
        w.Line("    get => " + state + ";");
        w.Line("    set");
        w.Line("    {");
        if (local is not null)
        {
            w.Line("        " + local);
        }

        w.Line("        if (value == (" + (local is null ? state : "entity is not null") + "))");
        w.Line("        {");
        w.Line("            return;");
        w.Line("        }");
        w.Blank();
        w.Line("        if (value)");
        w.Line("        {");
        foreach (var line in whenTrue)
        {
            w.Line("            " + line);
        }

        w.Line("        }");
        w.Line("        else");
        w.Line("        {");
        w.Line("            " + whenFalse);
        w.Line("        }");
        w.Line("    }");
        w.Line("}");
    }

    private static void WriteFill(Writer w, string method, string parameters, ComponentModel c, string index, string call)
    {
        w.Line("public void " + method + "(" + parameters + ")");
        w.Line("{");
        // Popped and cast here, to the component's own sealed-or-not type, rather than through
        // CreateComponent<T>: a cast to a type parameter costs a runtime lookup on every call.
        w.Line("    var pool = GetComponentPool(" + index + ");");
        w.Line("    var component = pool.Count > 0 ? (" + c.TypeName + ")pool.Pop() : new " + c.TypeName + "();");
        foreach (var field in c.Fields.AsArray())
        {
            w.Line("    component." + Names.Escape(field.Name) + " = " + Names.Escape(Names.Parameter(field.Name)) + ";");
        }

        w.Line("    " + call + "(" + index + ", component);");
        w.Line("}");
    }

    private static string Parameters(ComponentModel c)
    {
        var text = new StringBuilder();
        foreach (var field in c.Fields.AsArray())
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            text.Append(field.TypeName).Append(' ').Append(Names.Escape(Names.Parameter(field.Name)));
        }

        return text.ToString();
    }

    private static string Arguments(ComponentModel c)
    {
        var text = new StringBuilder();
        foreach (var field in c.Fields.AsArray())
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            text.Append(Names.Escape(Names.Parameter(field.Name)));
        }

        return text.ToString();
    }

    /// <summary>Indented output inside the context's namespace.</summary>
    private sealed class Writer
    {
        private readonly StringBuilder text = new StringBuilder();
        private readonly ContextModel context;
        private int indent;

        public Writer(ContextModel context)
        {
            this.context = context;
            text.Append("// <auto-generated/>\n#nullable enable\n\n");
            if (context.Namespace.Length > 0)
            {
                text.Append("namespace ").Append(context.Namespace).Append(";\n\n");
            }
        }

        public string Qualify(string typeName) =>
            context.Namespace.Length > 0 ? "global::" + context.Namespace + "." + typeName : "global::" + typeName;

        public void Open(string declaration)
        {
            Line("[global::System.CodeDom.Compiler.GeneratedCode(\"Vimtrel.Ecs.Generator\", \"1.0\")]");
            Line((context.IsPublic ? "public " : "internal ") + declaration);
            Line("{");
            indent++;
        }

        public void Close()
        {
            indent--;
            Line("}");
        }

        public void Line(string line)
        {
            text.Append(' ', indent * 4).Append(line).Append('\n');
        }

        public void Blank() => text.Append('\n');

        public override string ToString() => text.ToString();
    }
}
