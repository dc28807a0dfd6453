/*
 * Runs ComponentGenerator in memory with Roslyn and checks its output, its diagnostics and its
 * incremental caching. Compile turns source text into a compilation, CreateDriver sets up the
 * generator, and Run joins the two for tests that need a single pass. The caching tests call the
 * driver themselves, because they need a second run on the driver that the first run returned.
 * Generated code is compiled along with the input, so an error in it appears as an ordinary
 * compiler diagnostic.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vimtrel.Ecs.Generator;

namespace Vimtrel.Ecs.Tests;

public sealed class GeneratorTests
{
    /// <summary>
    /// Covers the shapes the generator must handle: several fields, a single value, flags, unique
    /// components, a field named with a keyword, a nullable field, and an internal component in a
    /// second context. Use.Run is compiled but not executed; it is there so that a missing or
    /// misnamed generated member becomes a compile error.
    /// </summary>
    private const string Catalog = """
        using Vimtrel.Ecs;

        namespace Sample.Catalog
        {
            public enum Mode { A, B }

            [Context("Game")] public sealed class PositionComponent : IComponent { public float x; public float y; }
            [Context("Game")] [Unique] public sealed class ModeComponent : IComponent { public Mode value; }
            [Context("Game")] public sealed class DeadComponent : IComponent { }
            [Context("Game")] [Unique] public sealed class PausedComponent : IComponent { }
            [Context("Game")] public sealed class NameComponent : IComponent { public string? @class; public string text = ""; }
            [Context("Ui")] internal sealed class HoverComponent : IComponent { public object? target; }

            public static class Use
            {
                public static int Run()
                {
                    var game = new GameContext();
                    var e = game.CreateEntity();
                    e.AddPosition(1, 2);
                    e.ReplacePosition(3, 4);
                    e.isDead = true;
                    e.AddName(null, "n");
                    game.ReplaceMode(Mode.B);
                    game.isPaused = true;
                    var group = game.GetGroup(GameMatcher.AllOf(GameMatcher.Position).AnyOf(GameMatcher.Dead));
                    var ui = new UiContext();
                    ui.CreateEntity().AddHover(null);
                    return group.count + (int)game.mode.value + GameComponentsLookup.TotalComponents + UiComponentsLookup.Hover;
                }
            }
        }
        """;

    [Fact]
    public void The_output_for_a_small_catalog_compiles_without_warnings()
    {
        var (output, diagnostics, result) = Run(Catalog);

        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        var files = result.Results[0].GeneratedSources.Select(s => s.HintName).Order(StringComparer.Ordinal);
        // Four files per context, and two contexts, give these eight names.
        Assert.Equal(
            ["GameComponentsLookup.g.cs", "GameContext.g.cs", "GameEntity.g.cs", "GameMatcher.g.cs", "UiComponentsLookup.g.cs", "UiContext.g.cs", "UiEntity.g.cs", "UiMatcher.g.cs"],
            files);
        var lookup = result.Results[0].GeneratedSources.Single(s => s.HintName == "GameComponentsLookup.g.cs").SourceText.ToString();
        Assert.Contains("namespace Sample.Catalog;", lookup, StringComparison.Ordinal);
        // Names are sorted without their Component suffix: Dead 0, Mode 1, Name 2, Paused 3,
        // Position 4.
        Assert.Contains("public const int Dead = 0;", lookup, StringComparison.Ordinal);
        Assert.Contains("public const int Position = 4;", lookup, StringComparison.Ordinal);
        var ui = result.Results[0].GeneratedSources.Single(s => s.HintName == "UiEntity.g.cs").SourceText.ToString();
        // HoverComponent is internal, so a public UiEntity could not expose it in its public
        // members; the generated class is internal as well.
        Assert.Contains("internal sealed partial class UiEntity", ui, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row must give exactly one diagnostic. Some depend on derived names: "Component" leaves
    /// nothing once the suffix is cut, PositionComponent and Position both become Position, Enabled
    /// would give an entity's existing isEnabled, and a unique Count would give the context's
    /// existing count. In the VECS009 row one context spans two namespaces, and that is still
    /// reported once although three components take part.
    /// </summary>
    public static TheoryData<string, string> BadDeclarations => new()
    {
        { "[Context(\"Game\")] public struct PositionComponent : IComponent { }", "VECS001" },
        { "[Context(\"Game\")] public sealed class PositionComponent { public int x; }", "VECS002" },
        { "[Context(\"Game\")] public abstract class PositionComponent : IComponent { }", "VECS003" },
        { "[Context(\"Game\")] public sealed class PositionComponent : IComponent { public PositionComponent(int x) { } }", "VECS003" },
        { "[Context(\"Game\")] public sealed class PositionComponent : IComponent { private int x; public int X() => x; }", "VECS004" },
        { "[Context(\"Game\")] public sealed class PositionComponent : IComponent { public readonly int x; }", "VECS004" },
        { "[Context(\"Game World\")] public sealed class PositionComponent : IComponent { }", "VECS005" },
        { "[Context(\"Game\")] public sealed class Component : IComponent { }", "VECS006" },
        { "[Context(\"Game\")] public sealed class PositionComponent : IComponent { } [Context(\"Game\")] public sealed class Position : IComponent { }", "VECS007" },
        { "[Context(\"Game\")] public sealed class EnabledComponent : IComponent { }", "VECS008" },
        { "[Context(\"Game\")] [Unique] public sealed class CountComponent : IComponent { public int value; }", "VECS008" },
        { "[Context(\"Game\")] public sealed class AComponent : IComponent { } namespace Other { [Context(\"Game\")] public sealed class BComponent : IComponent { } [Context(\"Game\")] public sealed class CComponent : IComponent { } }", "VECS009" },
        { "[Context(\"Game\")] public sealed class PositionComponent : IComponent { public int value; public int Value; }", "VECS010" },
        { "[Unique] public sealed class PositionComponent : IComponent { }", "VECS011" },
    };

    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void A_malformed_declaration_is_a_diagnostic_and_the_output_still_compiles(string declaration, string id)
    {
        var (output, diagnostics, _) = Run("using Vimtrel.Ecs;\nnamespace Bad { " + declaration + " }");

        var diagnostic = Assert.Single(diagnostics);
        Assert.Equal(id, diagnostic.Id);
        Assert.Equal(DiagnosticSeverity.Error, diagnostic.Severity);
        // The diagnostic needs a real position, so that the error is shown at the declaration.
        Assert.NotEqual(Location.None, diagnostic.Location);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning && IsGenerated(d)));
    }

    public static TheoryData<bool> CommentEdits => new() { false, true };

    [Theory]
    [MemberData(nameof(CommentEdits))]
    public void A_second_run_after_an_edit_that_changes_no_declaration_is_served_from_the_cache(bool commentAboveAComponent)
    {
        var compilation = Compile(Catalog);
        GeneratorDriver driver = CreateDriver();
        // Drivers are immutable: the run returns a new driver that holds the cached results, and
        // the second run must start from that one.
        driver = driver.RunGenerators(compilation);

        // A comment moves every declaration below it: the parse runs again, what it yields does not change.
        var next = commentAboveAComponent
            ? compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.Single(), CSharpSyntaxTree.ParseText(
                Catalog.Replace("[Context(\"Game\")] public sealed class PositionComponent", "// Metres from the marker.\n[Context(\"Game\")] public sealed class PositionComponent", StringComparison.Ordinal),
                ParseOptions,
                "Catalog.cs"))
            : compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("class Unrelated { }", ParseOptions));
        var result = driver.RunGenerators(next).GetRunResult().Results[0];

        // A comment above a component moves its position, so the Declarations stage does change in
        // that case. The stages after it must absorb the difference, and they are the ones
        // checked.
        var stages = commentAboveAComponent
            ? new[] { TrackingNames.Components, TrackingNames.Contexts }
            : new[] { TrackingNames.Declarations, TrackingNames.Components, TrackingNames.Contexts };
        foreach (var name in stages)
        {
            var steps = result.TrackedSteps[name];
            Assert.NotEmpty(steps);
            foreach (var output in steps.SelectMany(s => s.Outputs))
            {
                // Cached means the step did not run because its inputs were the same; Unchanged
                // means it ran and gave an equal result. Either one stops work further down.
                Assert.True(output.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, name + " was " + output.Reason);
            }
        }

        // Guards the test itself: the comment case must really modify Declarations, and the
        // unrelated file must not.
        Assert.Equal(commentAboveAComponent, result.TrackedSteps[TrackingNames.Declarations].SelectMany(s => s.Outputs).Any(o => o.Reason == IncrementalStepRunReason.Modified));
        var outputs = result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).ToList();
        Assert.NotEmpty(outputs);
        // The output steps are held to the stricter Cached, since even an equal result would mean
        // the source text had been built again.
        Assert.All(outputs, output => Assert.Equal(IncrementalStepRunReason.Cached, output.Reason));
    }

    [Fact]
    public void A_diagnostic_found_across_a_context_follows_its_declaration_when_lines_are_added_above()
    {
        // Both classes end up with the name Position, a clash that shows only when the components
        // of a context are compared with each other.
        const string Duplicates = "using Vimtrel.Ecs;\nnamespace Bad {\n[Context(\"Game\")] public sealed class PositionComponent : IComponent { }\n[Context(\"Game\")] public sealed class Position : IComponent { }\n}";
        var compilation = Compile(Duplicates);
        GeneratorDriver driver = CreateDriver();
        driver = driver.RunGenerators(compilation);
        var before = Assert.Single(driver.GetRunResult().Diagnostics);

        var moved = compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.Single(), CSharpSyntaxTree.ParseText(
            Duplicates.Replace("namespace Bad {", "namespace Bad {\n// one\n// two", StringComparison.Ordinal), ParseOptions, "Catalog.cs"));
        var after = Assert.Single(driver.RunGenerators(moved).GetRunResult().Diagnostics);

        Assert.Equal(("VECS007", "VECS007"), (before.Id, after.Id));
        // Two comment lines are inserted above the declarations, so the reported line must grow by
        // exactly 2. A position kept from the first run would still give the old line.
        Assert.Equal(before.Location.GetLineSpan().StartLinePosition.Line + 2, after.Location.GetLineSpan().StartLinePosition.Line);
    }

    // The rejected declaration itself may draw compiler warnings; nothing generated may.
    private static bool IsGenerated(Diagnostic diagnostic) =>
        diagnostic.Location.SourceTree?.FilePath.EndsWith(".g.cs", StringComparison.Ordinal) == true;

    /// <summary>
    /// Shared by the parsed trees and the driver, because Roslyn rejects a compilation whose trees
    /// differ in language version.
    /// </summary>
    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    /// <summary>
    /// Output is the input compilation with the generated trees added, so its diagnostics cover
    /// both. Diagnostics holds what the generator itself reported.
    /// </summary>
    private static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics, GeneratorDriverRunResult Result) Run(string source)
    {
        var driver = CreateDriver().RunGeneratorsAndUpdateCompilation(Compile(source), out var output, out var diagnostics);
        return (output, diagnostics, driver.GetRunResult());
    }

    /// <summary>
    /// Step tracking must be switched on here, or the run result would have no TrackedSteps for the
    /// caching test to read.
    /// </summary>
    private static CSharpGeneratorDriver CreateDriver() =>
        CSharpGeneratorDriver.Create(
            [new ComponentGenerator().AsSourceGenerator()],
            parseOptions: ParseOptions,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    /// <summary>
    /// A library needs no Main method. The high warning level and enabled nullable checks make the
    /// compiler as strict as it can be, so that the tests for warnings mean something.
    /// </summary>
    private static CSharpCompilation Compile(string source) =>
        CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(source, ParseOptions, "Catalog.cs")],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, warningLevel: 9999));

    /// <summary>
    /// The runtime lists the paths of its assemblies in this one string, joined by the platform's
    /// path separator. The filter keeps the base libraries, and the assembly of Entity is added so
    /// that the sources can use IComponent and the attributes. Lazy builds the array once, on first
    /// use, for all tests.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [.. paths.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Append(typeof(Entity).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p))];
    });
}
