/*
 * Reads an annotated type through Roslyn symbols and reduces it to a result that holds no symbols.
 * Parse checks the type's shape, context name and component name in turn, and the first failure
 * ends it with a single diagnostic built by Fail. Field problems are collected instead, so one run
 * reports them together, and a model comes back only when none were found. CheckUnique is a second
 * entry point that shares no state with Parse and yields at most one diagnostic.
 */
using System.Collections.Generic;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vimtrel.Ecs.Generator;

/// <summary>Turns one [Context] declaration into a model or into diagnostics.</summary>
internal static class Parser
{
    public const string ContextAttribute = "Vimtrel.Ecs.ContextAttribute";
    public const string UniqueAttribute = "Vimtrel.Ecs.UniqueAttribute";
    private const string ComponentInterface = "Vimtrel.Ecs.IComponent";
    private const string Suffix = "Component";

    /// <summary>
    /// Type names come out fully qualified with a global:: prefix, so they resolve whatever usings
    /// surround the emitted code. The added option keeps the "?" of a nullable reference type, so a
    /// string? field stays "string?".
    /// </summary>
    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static ComponentResult Parse(GeneratorAttributeSyntaxContext context, CancellationToken cancellationToken)
    {
        var diagnostics = new List<DiagnosticInfo>();
        if (context.TargetSymbol is not INamedTypeSymbol type)
        {
            return new ComponentResult(null, null, default);
        }

        // A partial class has several locations; the first stands for the type in diagnostics. It
        // becomes null when it has no syntax tree.
        var location = LocationInfo.From(type.Locations.Length > 0 ? type.Locations[0] : null);
        var display = type.ToDisplayString();
        if (type.TypeKind != TypeKind.Class)
        {
            return Fail(Diagnostics.NotAClass, location, display);
        }

        if (!Implements(type, ComponentInterface))
        {
            return Fail(Diagnostics.NotAComponent, location, display);
        }

        if (type.IsGenericType || type.IsAbstract || type.IsStatic)
        {
            // Only one reason is reported: a class both generic and abstract reads "is generic".
            return Fail(Diagnostics.BadShape, location, display, type.IsGenericType ? "is generic" : type.IsAbstract ? "is abstract" : "is static");
        }

        // The implicit default constructor counts, so a class that declares no constructor passes,
        // while one declaring only a constructor with parameters fails.
        if (!HasPublicParameterlessConstructor(type))
        {
            return Fail(Diagnostics.BadShape, location, display, "has no public parameterless constructor");
        }

        // A missing, null or non-string argument does not throw here; it falls through to the
        // identifier check below and is reported there.
        var contextName = context.Attributes.Length > 0 && context.Attributes[0].ConstructorArguments.Length == 1
            ? context.Attributes[0].ConstructorArguments[0].Value as string ?? string.Empty
            : string.Empty;
        // IsValidIdentifier looks only at the characters and accepts "class", so reserved words
        // need the second test. Contextual keywords such as "partial" pass both.
        if (!SyntaxFacts.IsValidIdentifier(contextName) || SyntaxFacts.GetKeywordKind(contextName) != SyntaxKind.None)
        {
            return Fail(Diagnostics.BadContextName, location, display, contextName);
        }

        // "PositionComponent" becomes "Position" and "Position" stays as it is. A class named
        // exactly "Component" is left with nothing and is rejected next.
        var name = type.Name.EndsWith(Suffix, System.StringComparison.Ordinal)
            ? type.Name.Substring(0, type.Name.Length - Suffix.Length)
            : type.Name;
        if (name.Length == 0)
        {
            return Fail(Diagnostics.BadComponentName, location, display);
        }

        var fields = new List<FieldModel>();
        var parameters = new HashSet<string>();
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            // Inserting at the front puts the most basic class first, so inherited fields precede
            // the type's own in the model.
            chain.Insert(0, t);
        }

        foreach (var declaring in chain)
        {
            foreach (var member in declaring.GetMembers())
            {
                cancellationToken.ThrowIfCancellationRequested();
                // Implicitly declared fields include the backing fields of auto-properties, so
                // such properties neither become data nor raise a diagnostic.
                if (member is not IFieldSymbol field || field.IsStatic || field.IsConst || field.IsImplicitlyDeclared)
                {
                    continue;
                }

                // The first match wins: a private readonly field is reported only as not public.
                var problem = field.DeclaredAccessibility != Accessibility.Public ? "is not public"
                    : field.IsReadOnly ? "is read-only"
                    : null;
                if (problem is not null)
                {
                    diagnostics.Add(DiagnosticInfo.Create(
                        Diagnostics.BadField,
                        LocationInfo.From(field.Locations.Length > 0 ? field.Locations[0] : null) ?? location,
                        display,
                        field.Name,
                        problem));
                    continue;
                }

                var parameter = Names.Parameter(field.Name);
                // Distinct fields can collide once the first letter is raised: "title" and "Title"
                // both give "newTitle". A derived field hiding a base field of the same name
                // collides too.
                if (!parameters.Add(parameter))
                {
                    diagnostics.Add(DiagnosticInfo.Create(Diagnostics.DuplicateParameter, location, display, parameter));
                    continue;
                }

                fields.Add(new FieldModel(field.Name, field.Type.ToDisplayString(TypeFormat)));
            }
        }

        // One bad field withholds the whole model, so no component is passed on with part of its
        // data missing.
        if (diagnostics.Count > 0)
        {
            return new ComponentResult(null, location, new EquatableArray<DiagnosticInfo>(diagnostics.ToArray()));
        }

        var isUnique = false;
        foreach (var attribute in type.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() == UniqueAttribute)
            {
                isUnique = true;
            }
        }

        // The global namespace is tested for because its display string is a placeholder text, not
        // an empty name.
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } containing ? containing.ToDisplayString() : string.Empty;
        var model = new ComponentModel(
            contextName,
            name,
            type.ToDisplayString(TypeFormat),
            ns,
            isUnique,
            IsPublic(type),
            new EquatableArray<FieldModel>(fields.ToArray()));
        return new ComponentResult(model, location, default);
    }

    /// <summary>A [Unique] declaration is checked only for its missing [Context]; the rest is Parse's.</summary>
    public static EquatableArray<DiagnosticInfo> CheckUnique(GeneratorAttributeSyntaxContext context, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (context.TargetSymbol is not INamedTypeSymbol type)
        {
            return default;
        }

        foreach (var attribute in type.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() == ContextAttribute)
            {
                return default;
            }
        }

        var location = LocationInfo.From(type.Locations.Length > 0 ? type.Locations[0] : null);
        return new EquatableArray<DiagnosticInfo>(new[] { DiagnosticInfo.Create(Diagnostics.UniqueWithoutContext, location, type.ToDisplayString()) });
    }

    private static ComponentResult Fail(DiagnosticDescriptor descriptor, LocationInfo? location, params string[] arguments) =>
        new ComponentResult(null, location, new EquatableArray<DiagnosticInfo>(new[] { DiagnosticInfo.Create(descriptor, location, arguments) }));

    private static bool Implements(INamedTypeSymbol type, string interfaceName)
    {
        // AllInterfaces also covers interfaces inherited from base classes or other interfaces, so
        // indirect implementation is enough.
        foreach (var candidate in type.AllInterfaces)
        {
            if (candidate.ToDisplayString() == interfaceName)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasPublicParameterlessConstructor(INamedTypeSymbol type)
    {
        foreach (var constructor in type.InstanceConstructors)
        {
            if (constructor.Parameters.Length == 0 && constructor.DeclaredAccessibility == Accessibility.Public)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPublic(INamedTypeSymbol type)
    {
        // Walks outward through the containing types, because a public class nested in an internal
        // one is not visible outside its assembly.
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility != Accessibility.Public)
            {
                return false;
            }
        }

        return true;
    }
}
