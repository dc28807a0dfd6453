using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vimtrel.Tests;

/// <summary>One use of something declared in another folder of the same project.</summary>
internal readonly record struct FolderUse(string From, string To, string Where);

/// <summary>
/// Which folder of a project uses which, read from the project's syntax trees bound by the compiler: every
/// name in the code that stands for a type or a member declared in another folder of the project is one use.
/// The first folder below the project is a file's room; files at the project's root belong to no room.
/// </summary>
internal static class FolderUses
{
    /// <summary>The repository's root: the folder that holds the solution file.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>
    /// Compiles src/<paramref name="project"/> against the assemblies the running tests loaded (the project's
    /// own compiled assembly left out), with the generators given, and lists the uses between its folders.
    /// Generated files belong to <paramref name="generatedRoom"/>.
    /// </summary>
    public static List<FolderUse> Of(string project, Assembly compiled, string generatedRoom = "", params IIncrementalGenerator[] generators)
    {
        var folder = Path.Combine(RepositoryRoot, "src", project);
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(folder, path))
            .Order(StringComparer.Ordinal)
            .Select(path => CSharpSyntaxTree.ParseText(File.ReadAllText(path), options, path))
            .ToList();
        trees.Add(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; global using System.Threading; global using System.Threading.Tasks; global using System.Net.Http;", options, "ImplicitUsings.g.cs"));
        Compilation compilation = CSharpCompilation.Create(compiled.GetName().Name, trees, References(compiled),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        if (generators.Length > 0)
        {
            CSharpGeneratorDriver.Create(generators).RunGeneratorsAndUpdateCompilation(compilation, out compilation, out _);
        }

        // The interop generator's halves of [LibraryImport] methods are not made here; nothing else may be missing.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").Take(5).ToList();
        if (errors.Count > 0)
        {
            throw new InvalidOperationException("src/" + project + " does not compile here: " + string.Join("; ", errors));
        }

        var uses = new List<FolderUse>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var from = Room(folder, tree.FilePath, generatedRoom);
            if (from.Length == 0)
            {
                continue;
            }

            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not SimpleNameSyntax name || node.Parent is UsingDirectiveSyntax || node.Ancestors().Any(a => a is UsingDirectiveSyntax))
                {
                    continue;
                }

                var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
                var type = DeclaringType(symbol);
                if (type is null)
                {
                    continue;
                }

                var rooms = type.DeclaringSyntaxReferences.Select(r => Room(folder, r.SyntaxTree.FilePath, generatedRoom)).Distinct().ToList();
                if (rooms.Count == 0 || rooms.Contains(from))
                {
                    continue;
                }

                var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                uses.Add(new FolderUse(from, rooms[0], Path.GetRelativePath(folder, tree.FilePath) + ":" + line + " uses " + type.Name + (symbol is ITypeSymbol ? "" : "." + symbol!.Name)));
            }
        }

        return uses;
    }

    // A member counts for the type that declares it; locals, parameters, labels and namespaces belong to no room.
    private static INamedTypeSymbol? DeclaringType(ISymbol? symbol)
    {
        var type = symbol switch
        {
            null => null,
            INamedTypeSymbol named => named,
            IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType,
            IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        while (type?.ContainingType is { } outer)
        {
            type = outer;
        }

        return type?.OriginalDefinition;
    }

    private static string Room(string projectFolder, string file, string generatedRoom)
    {
        if (!file.StartsWith(projectFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return file.EndsWith(".g.cs", StringComparison.Ordinal) && file != "ImplicitUsings.g.cs" ? generatedRoom : "";
        }

        var parts = Path.GetRelativePath(projectFolder, file).Split(Path.DirectorySeparatorChar);
        return parts.Length > 1 ? parts[0] : "";
    }

    private static bool IsBuildOutput(string projectFolder, string path)
    {
        var first = Path.GetRelativePath(projectFolder, path).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    // The platform's assemblies and everything the compiled assembly references, without the assembly itself.
    private static List<MetadataReference> References(Assembly compiled)
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([compiled]);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.TryPop(out var assembly))
        {
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (seen.Add(name.FullName))
                {
                    var referenced = Assembly.Load(name);
                    paths.Add(referenced.Location);
                    pending.Push(referenced);
                }
            }
        }

        paths.Remove(compiled.Location);
        return paths.Where(p => p.Length > 0).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    private static string FindRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "VimtrelPlanner.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("No VimtrelPlanner.slnx above " + AppContext.BaseDirectory);
    }
}
