using Microsoft.CodeAnalysis.CSharp;

namespace Vimtrel.Ecs.Generator;

/// <summary>How accessor names are formed from a component or field name.</summary>
internal static class Names
{
    /// <summary>"ARNotification" reads as "aRNotification".</summary>
    public static string LowerFirst(string name) =>
        name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name.Substring(1);

    /// <summary>Field "title" is written from parameter "newTitle".</summary>
    public static string Parameter(string field) =>
        "new" + (field.Length == 0 ? field : char.ToUpperInvariant(field[0]) + field.Substring(1));

    /// <summary>An identifier as it may appear in code ("@class" for a keyword).</summary>
    public static string Escape(string identifier) =>
        SyntaxFacts.GetKeywordKind(identifier) != SyntaxKind.None ? "@" + identifier : identifier;
}
