/*
 * Checks that the loader scene can prepare the main scene in advance without touching the running
 * world, and that the result is the same as without preparation. Both tests set the site before
 * installing the application, step past the first frame to get the loader, wait for the
 * preparation where there is one, and then step until the main scene is active. The first test
 * follows one prepared simulation by reference into the main scene; the second writes the main
 * scene out as text, built with and without preparation, and compares the two.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class MainScenePreparationTests
{
    private const float FrameTime = 0.1f;

    // A hall of its own, so that taking the prepared simulation cannot be mistaken for building the built-in one.
    private const string SiteJson = """
        { "name": "Prepared hall", "floor": { "width": 12, "depth": 9 },
          "scenery": [ { "x": 2, "z": 1, "width": 0.8, "height": 1.2, "depth": 0.6 }, { "x": -3, "z": -2, "yaw": 30 } ] }
        """;

    [Fact]
    public void The_loader_prepares_the_main_scene_apart_and_the_main_scene_takes_the_prepared_simulation()
    {
        var folder = NewFolder();
        using var world = new World();
        var site = SiteFile.Parse(SiteJson);
        ArStartup.site = site;
        PlannerApplication.Install(world, new PlannerOptions { StoragePath = folder, Thumbnails = false, PrepareMainScene = true });
        world.Step(FrameTime);
        var preparation = SceneObject.FindObjectOfType<MainSceneLoader>()!.preparation!;
        // Waits in real time while game time stands still, so the loader's delay cannot run out
        // meanwhile. A preparation that takes over a minute fails here.
        Assert.True(preparation.Wait(TimeSpan.FromMinutes(1)));
        Assert.Equal(3, preparation.warmedFrames);
        var prepared = preparation.preparedSimulation!;
        Assert.Same(site, prepared.site);

        // The copy ran its frames in a world of its own: until the loader's seconds are over, the run's world
        // and its data folder hold nothing of the main scene.
        var loaderStart = FrameTime;
        // Checked before every frame until the switch, inactive objects included, so even a brief
        // leak into this world or its folder is caught.
        while (SceneManager.GetActiveScene().name == LoaderScene.Name)
        {
            Assert.Null(SceneObject.FindObjectOfType<ApplicationController>(true));
            Assert.Null(SceneObject.FindObjectOfType<MainController>(true));
            Assert.Equal(0, Contexts.sharedInstance.core.count);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
            world.Step(FrameTime);
        }

        Assert.True(Time.time - loaderStart > MainSceneLoader.LoadDelay, "the main scene loaded before the loader's time was up");
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.Same(prepared, ArFramework.current.simulation);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_main_scene_built_with_the_preparation_equals_one_built_without()
    {
        // Each call has its own world and folder, so the second run finds nothing left by the
        // first.
        var without = MainSceneAfterTheLoader(prepare: false);
        var with = MainSceneAfterTheLoader(prepare: true);

        Assert.Equal(without, with);
    }

    /// <summary>The main scene's objects, their behaviours and places, and what its tracking sees, a few frames after the loader.</summary>
    private static string MainSceneAfterTheLoader(bool prepare)
    {
        var folder = NewFolder();
        var text = new StringBuilder();
        using (var world = new World())
        {
            ArStartup.site = SiteFile.Parse(SiteJson);
            PlannerApplication.Install(world, new PlannerOptions { StoragePath = folder, Thumbnails = false, PrepareMainScene = prepare });
            world.Step(FrameTime);
            if (prepare)
            {
                // Ready before the loader's time is up, as in a window run: the main scene takes what it prepared.
                Assert.True(SceneObject.FindObjectOfType<MainSceneLoader>()!.preparation!.Wait(TimeSpan.FromMinutes(1)));
            }

            // Stepping to the switch instead of for a fixed number of frames means both variants
            // are described the same two frames after it.
            while (SceneManager.GetActiveScene().name != MainScene.Name)
            {
                world.Step(FrameTime);
            }

            world.Step(FrameTime);
            world.Step(FrameTime);
            foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
            {
                Describe(root, 0, text);
            }

            // Asks the simulation itself from one fixed pose, pitched by 0.6 radians, since the
            // object tree alone would not show a difference in what tracking sees.
            var simulation = ArFramework.current.simulation;
            var visibility = simulation.MarkerVisibilityFrom(new Vector3(1f, 1.5f, -2f), Quaternion.CreateFromYawPitchRoll(0f, 0.6f, 0f), 60f, 1.6f);
            text.Append(CultureInfo.InvariantCulture, $"site {simulation.site.name} {simulation.site.scenery.Count} boxes, marker seen from the test pose: {visibility}\n");
            text.Append(CultureInfo.InvariantCulture, $"screen {PlannerScriptCommands.CurrentScreen()}\n");
        }

        // The world is disposed at the end of the block above, before its folder goes.
        Directory.Delete(folder, recursive: true);
        return text.ToString();
    }

    /// <summary>
    /// Writes one line per object, parents before children, indented two spaces a level. A child
    /// "Box" at x 1.23456 begins "  Box at 1.235,"; differences lost in rounding to three decimals
    /// do not count. Behaviours are listed by index and children in sibling order, so a changed
    /// order makes the texts differ.
    /// </summary>
    private static void Describe(SceneObject o, int depth, StringBuilder text)
    {
        var p = o.transform.position;
        text.Append(' ', depth * 2).Append(o.name).Append(o.activeSelf ? "" : " (inactive)")
            .Append(CultureInfo.InvariantCulture, $" at {p.X:0.###},{p.Y:0.###},{p.Z:0.###}:");
        for (var i = 0; i < o.behaviourCount; i++)
        {
            text.Append(' ').Append(o.GetBehaviourAt(i).GetType().Name);
        }

        text.Append('\n');
        for (var i = 0; i < o.transform.childCount; i++)
        {
            Describe(o.transform.GetChild(i).sceneObject, depth + 1, text);
        }
    }

    /// <summary>
    /// The random name keeps runs apart, and the folder starts empty, which the first test relies
    /// on when it looks for stray files.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vimtrel-prepare-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
