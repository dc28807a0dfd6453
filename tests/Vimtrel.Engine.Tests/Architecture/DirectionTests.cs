namespace Vimtrel.Engine.Tests.Architecture;

/// <summary>The engine's folders keep their layers (docs/architecture.md): none uses a folder of a layer above its own.</summary>
public sealed class DirectionTests
{
    /// <summary>Each folder's layer; within a layer folders use each other freely.</summary>
    internal static readonly Dictionary<string, int> Layer = new(StringComparer.Ordinal)
    {
        // The scene graph and what it stands on.
        ["Scene"] = 0,
        ["Logging"] = 0,
        ["Physics"] = 0,
        ["Storage"] = 0,
        ["Input"] = 0,
        ["Platform"] = 0,
        // What a scene shows and how it moves.
        ["Rendering"] = 1,
        ["Tweening"] = 1,
        ["Ui"] = 1,
        // The simulated tracking framework, on top of the scene, its pictures and its UI.
        ["Ar"] = 2,
        // Scripts drive all of it.
        ["Automation"] = 3,
    };

    /// <summary>Uses that reach up on purpose, each "From -> To in File" with why.</summary>
    internal static readonly (string use, string why)[] Allowed =
    [
        ("Scene -> Ui in Scene/World.cs", "the world is the run's composition: it makes each part's share of the run, the UI's too"),
        ("Scene -> Rendering in Scene/World.cs", "the run's composition: the camera renderer and the PNG encoder"),
        ("Scene -> Tweening in Scene/World.cs", "the run's composition: the tweens"),
        ("Scene -> Ui in Scene/SceneObject.cs", "a slot the UI's layout caches its node in, so a layout pass allocates nothing"),
        ("Logging -> Ui in Logging/ConsoleLogSink.cs", "reads the <color=…> of rich-text log lines with the UI's colour parser"),
        ("Platform -> Ar in Platform/PlatformServices.cs", "the platform offers the floor-photo reader the tracking framework defines"),
        ("Ar -> Automation in Ar/ArScriptCommands.cs", "the tracking framework's own script commands"),
    ];

    [Fact]
    public void No_folder_of_the_engine_uses_one_of_a_layer_above_its_own()
    {
        var uses = FolderUses.Of("Vimtrel.Engine", typeof(World).Assembly);
        Assert.All(uses.Select(u => u.From).Concat(uses.Select(u => u.To)).Distinct(), folder =>
            Assert.True(Layer.ContainsKey(folder), "src/Vimtrel.Engine/" + folder + " has no layer: give it one in DirectionTests.Layer and docs/architecture.md"));
        var up = uses.Where(u => Layer[u.To] > Layer[u.From]).ToList();
        var kept = up.Where(u => Allowed.Any(a => Matches(u, a.use))).ToList();
        var wrong = up.Except(kept).Select(u => u.From + " -> " + u.To + ": " + u.Where).Distinct().ToList();
        Assert.True(wrong.Count == 0, "Uses against the direction:\n" + string.Join("\n", wrong));
        Assert.All(Allowed, a => Assert.True(kept.Any(u => Matches(u, a.use)), "Allowed use no longer occurs; take it off the list: " + a.use));
    }

    private static bool Matches(FolderUse use, string allowed) =>
        string.Equals(use.From + " -> " + use.To + " in " + use.Where[..use.Where.IndexOf(':', StringComparison.Ordinal)], allowed, StringComparison.Ordinal);
}
