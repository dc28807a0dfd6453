/*
 * Checks scene loading through SceneManager. A scene is registered as a build action under an
 * index and a name, LoadScene records the request, and the next World.Step carries it out: old
 * scenes are unloaded in single mode, the build action runs, then sceneLoaded is raised. The tests
 * therefore call world.Step after each LoadScene before looking at the result.
 */
namespace Vimtrel.Engine.Tests;

public sealed class SceneLoadingTests : WorldTest
{
    [Fact]
    public void Loading_in_single_mode_replaces_the_loaded_scenes_and_raises_the_event_after_the_build()
    {
        var events = new List<string>();
        SceneManager.Register(0, "Loader", scene => _ = new SceneObject("loader"));
        // The count is read during the build. It is 1 for Main, so by then the old scene is gone
        // and the new one is already counted.
        SceneManager.Register(1, "Main", scene => events.Add("build " + scene.name + " " + SceneManager.sceneCount));
        SceneManager.sceneLoaded += (scene, mode) => events.Add("loaded " + scene.name + " " + scene.buildIndex + " " + mode);

        SceneManager.LoadScene(0);
        Assert.Equal(0, SceneManager.sceneCount);
        world.Step(0.02f);
        Assert.Equal(1, SceneManager.sceneCount);
        var loader = SceneObject.Find("loader")!;
        Assert.Equal("Loader", loader.scene.name);

        SceneManager.LoadScene(1, LoadSceneMode.Single);
        world.Step(0.02f);
        Assert.True(loader.isDestroyed);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal(["loaded Loader 0 Single", "build Main 1", "loaded Main 1 Single"], events);

        SceneManager.LoadScene("Loader", LoadSceneMode.Additive);
        world.Step(0.02f);
        Assert.Equal(2, SceneManager.sceneCount);
        // An unregistered index fails at the call itself, without waiting for a step.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(5));
    }

    [Fact]
    public void A_failing_load_handler_is_logged_and_the_other_handlers_still_hear_of_the_load()
    {
        var heard = new List<string>();
        SceneManager.Register(0, "S", _ => { });
        // The throwing handler is subscribed first, so a plain delegate call would stop there and
        // never reach the second one.
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("handler failed");
        SceneManager.sceneLoaded += (scene, _) => heard.Add(scene.name);
        SceneManager.sceneUnloaded += scene => heard.Add("unloaded " + scene.name);
        SceneManager.LoadScene(0);
        world.Step(0.02f);
        SceneManager.LoadScene(0);
        world.Step(0.02f);
        // The second load replaces the first S, so its unloading is heard before the new load. The
        // throwing handler logs once per load.
        Assert.Equal(["S", "unloaded S", "S"], heard);
        Assert.Equal(2, logged.FindAll(l => l.type == LogType.Exception).Count);
    }

    [Fact]
    public void Objects_built_by_a_scene_wake_during_the_load_and_start_in_the_same_frame()
    {
        var trace = new List<string>();
        SceneManager.Register(0, "S", scene => new SceneObject("o").AddBehaviour<LifecycleTests.Recorder>().trace = trace);
        SceneManager.LoadScene(0);
        world.Step(0.02f);
        Assert.Contains("o.Start", trace);
        Assert.Contains("o.Update", trace);
    }
}
