/*
 * Defines the errors the generator reports for component declarations it cannot turn into
 * accessors. The placeholders are filled by position, so the arguments at each reporting call must
 * keep the order that the message expects. The Error helper gives the descriptors their shared
 * category and severity.
 */
using Microsoft.CodeAnalysis;

namespace Vimtrel.Ecs.Generator;

internal static class Diagnostics
{
    private const string Category = "Vimtrel.Ecs";

    public static readonly DiagnosticDescriptor NotAClass = Error(
        "VECS001",
        "Component must be a class",
        "'{0}' has [Context] but is not a class; components are classes that implement Vimtrel.Ecs.IComponent");

    public static readonly DiagnosticDescriptor NotAComponent = Error(
        "VECS002",
        "Component must implement IComponent",
        "'{0}' has [Context] but does not implement Vimtrel.Ecs.IComponent");

    /// <summary>
    /// {1} is a phrase that continues the sentence after the component's name, not a name itself.
    /// </summary>
    public static readonly DiagnosticDescriptor BadShape = Error(
        "VECS003",
        "Component cannot be created by the accessors",
        "Component '{0}' {1}; the accessors need a non-generic, non-abstract class with a public parameterless constructor");

    /// <summary>
    /// The component comes first in the arguments although the message opens with the field, {1};
    /// {2} is a phrase saying what is wrong with it.
    /// </summary>
    public static readonly DiagnosticDescriptor BadField = Error(
        "VECS004",
        "Component field cannot be written",
        "Field '{1}' of component '{0}' {2}; the accessors write every instance field, so each must be public and writable");

    public static readonly DiagnosticDescriptor BadContextName = Error(
        "VECS005",
        "Context name is not an identifier",
        "The context name \"{1}\" of '{0}' is not a C# identifier; the generated types are named after it");

    public static readonly DiagnosticDescriptor BadComponentName = Error(
        "VECS006",
        "Component has no name",
        "'{0}' gives no component name; name the class after its component, like 'ViewComponent'");

    /// <summary>
    /// {1} is the component that sorted first and is kept; {2} is the type name of the one left
    /// out.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateName = Error(
        "VECS007",
        "Component name used twice in a context",
        "Context '{0}' already has a component named '{1}' (names are compared without regard to case); rename '{2}'");

    /// <summary>
    /// {2} is the clashing member and {3} the generated class that already has it.
    /// </summary>
    public static readonly DiagnosticDescriptor NameCollision = Error(
        "VECS008",
        "Generated accessor name is taken",
        "Component '{0}' of context '{1}' would generate '{2}', which is already a member of {3}; rename the component");

    /// <summary>
    /// {2} is the component's own namespace and {3} the one most components of the context share.
    /// </summary>
    public static readonly DiagnosticDescriptor MixedNamespaces = Error(
        "VECS009",
        "Components of one context in several namespaces",
        "Component '{0}' of context '{1}' is declared in namespace '{2}' but the context's types go to '{3}'; declare all components of a context in one namespace");

    public static readonly DiagnosticDescriptor DuplicateParameter = Error(
        "VECS010",
        "Fields give the same parameter name",
        "Fields of component '{0}' both give the accessor parameter '{1}'; rename one of them");

    public static readonly DiagnosticDescriptor UniqueWithoutContext = Error(
        "VECS011",
        "Unique component without a context",
        "'{0}' has [Unique] but no [Context]; name the context the component belongs to");

    /// <summary>
    /// Error severity makes a build with such a declaration fail, rather than quietly lack the
    /// accessors.
    /// </summary>
    private static DiagnosticDescriptor Error(string id, string title, string message) =>
        new DiagnosticDescriptor(id, title, message, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
