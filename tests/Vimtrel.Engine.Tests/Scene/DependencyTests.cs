/*
 * Reads the names of the assemblies that the engine's own assembly references and fails if one
 * starts with a forbidden prefix.
 */
namespace Vimtrel.Engine.Tests;

public sealed class DependencyTests
{
    [Fact]
    public void The_engine_references_neither_the_backend_library_nor_the_application()
    {
        var referenced = Array.ConvertAll(typeof(World).Assembly.GetReferencedAssemblies(), a => a.Name ?? string.Empty);
        Assert.DoesNotContain(referenced, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(referenced, n => n.StartsWith("Vimtrel.Planner", StringComparison.Ordinal));
        // The first check looks at the start of the name, so it would not catch this one.
        Assert.DoesNotContain(referenced, n => n.StartsWith("Vimtrel.Engine.Raylib", StringComparison.Ordinal));
    }
}
