using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Vimtrel.Ecs.Generator;

/// <summary>One public field of a component, as the accessors write it.</summary>
internal sealed record FieldModel(string Name, string TypeName);

/// <summary>
/// A component declaration reduced to strings, free of symbols and of its place in the file, so that an
/// edit which moves it (a comment above it) leaves the emitted code cached.
/// </summary>
internal sealed record ComponentModel(
    string ContextName,
    string Name,
    string TypeName,
    string Namespace,
    bool IsUnique,
    bool IsPublic,
    EquatableArray<FieldModel> Fields)
{
    public bool IsFlag => Fields.Count == 0;
}

/// <summary>
/// What the parse of one declaration yields: a model and where it stands (for the diagnostics found
/// across a context), or the reasons it has none.
/// </summary>
internal sealed record ComponentResult(ComponentModel? Model, LocationInfo? Location, EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>All components of one context in index order.</summary>
internal sealed record ContextModel(
    string Name,
    string Namespace,
    bool IsPublic,
    EquatableArray<ComponentModel> Components);

/// <summary>A location without a syntax tree, so that it does not pin compilations in the cache.</summary>
internal sealed record LocationInfo(string FilePath, TextSpan Span, LinePositionSpan LineSpan)
{
    public Location ToLocation() => Location.Create(FilePath, Span, LineSpan);

    public static LocationInfo? From(Location? location)
    {
        if (location is null || location.SourceTree is null)
        {
            return null;
        }

        return new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);
    }
}

internal sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, LocationInfo? Location, EquatableArray<string> Arguments)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, LocationInfo? location, params string[] arguments) =>
        new DiagnosticInfo(descriptor, location, new EquatableArray<string>(arguments));

    public Diagnostic ToDiagnostic()
    {
        var items = Arguments.AsArray();
        var args = new object[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            args[i] = items[i];
        }

        return Diagnostic.Create(Descriptor, Location?.ToLocation(), args);
    }
}
