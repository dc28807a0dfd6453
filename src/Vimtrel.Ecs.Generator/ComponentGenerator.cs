using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vimtrel.Ecs.Generator;

/// <summary>
/// Writes, per context named in [Context("...")] declarations, the components lookup, the entity and
/// context accessors and the matchers. Every stage carries equatable models only, and the emitting
/// stages carry no places in the file, so an edit that does not change what a declaration says (a
/// comment, another type) leaves the output served from the cache.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var results = context.SyntaxProvider
            .ForAttributeWithMetadataName(
                Parser.ContextAttribute,
                static (node, _) => node is TypeDeclarationSyntax,
                static (syntax, cancellationToken) => Parser.Parse(syntax, cancellationToken))
            .WithTrackingName(TrackingNames.Declarations);

        // Diagnostics carry places in the file and run in branches of their own: the emitting branch below
        // sees models without places, so an edit that only moves a declaration leaves the output cached.
        var declarationDiagnostics = results
            .SelectMany(static (result, _) => result.Diagnostics.AsArray())
            .WithTrackingName(TrackingNames.DeclarationDiagnostics);
        context.RegisterSourceOutput(declarationDiagnostics, static (output, diagnostic) => output.ReportDiagnostic(diagnostic.ToDiagnostic()));

        var contextDiagnostics = results
            .Where(static result => result.Model is not null)
            .Collect()
            .SelectMany(static (located, _) => ContextGrouper.Diagnose(located))
            .WithTrackingName(TrackingNames.ContextDiagnostics);
        context.RegisterSourceOutput(contextDiagnostics, static (output, diagnostic) => output.ReportDiagnostic(diagnostic.ToDiagnostic()));

        var uniqueDiagnostics = context.SyntaxProvider
            .ForAttributeWithMetadataName(
                Parser.UniqueAttribute,
                static (node, _) => node is TypeDeclarationSyntax,
                static (syntax, cancellationToken) => Parser.CheckUnique(syntax, cancellationToken))
            .SelectMany(static (diagnostics, _) => diagnostics.AsArray())
            .WithTrackingName(TrackingNames.UniqueDiagnostics);
        context.RegisterSourceOutput(uniqueDiagnostics, static (output, diagnostic) => output.ReportDiagnostic(diagnostic.ToDiagnostic()));

        var contexts = results
            .Where(static result => result.Model is not null)
            .Select(static (result, _) => result.Model!)
            .WithTrackingName(TrackingNames.Components)
            .Collect()
            .SelectMany(static (components, _) => ContextGrouper.Group(components))
            .WithTrackingName(TrackingNames.Contexts);

        context.RegisterSourceOutput(contexts, static (output, model) =>
        {
            output.AddSource(model.Name + "ComponentsLookup.g.cs", Emitter.Lookup(model));
            output.AddSource(model.Name + "Entity.g.cs", Emitter.Entity(model));
            output.AddSource(model.Name + "Context.g.cs", Emitter.Context(model));
            output.AddSource(model.Name + "Matcher.g.cs", Emitter.Matcher(model));
        });
    }
}

/// <summary>Stage names that tests use to see which steps ran and which were cached.</summary>
public static class TrackingNames
{
    public const string Declarations = nameof(Declarations);
    public const string DeclarationDiagnostics = nameof(DeclarationDiagnostics);
    public const string UniqueDiagnostics = nameof(UniqueDiagnostics);
    public const string ContextDiagnostics = nameof(ContextDiagnostics);
    public const string Components = nameof(Components);
    public const string Contexts = nameof(Contexts);
}
