/*
 * Checks which camera draws to the screen as cameras are added, ruled out and destroyed.
 */
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Tests;

public sealed class ScreenCameraTests : WorldTest
{
    [Fact]
    public void The_screen_goes_to_the_deepest_enabled_camera_without_a_target_and_to_the_later_on_a_tie()
    {
        Assert.Null(Camera.screenCamera);
        var app = Add("app", 0f);
        Assert.Same(app, Camera.screenCamera);

        var tie = Add("tie", 0f);
        Assert.Same(tie, Camera.screenCamera);

        var rig = Add("rig", 10f);
        var thumbnail = Add("thumbnail", 20f);
        // This camera and the two after it are each deeper than rig, so each would win if its
        // target, disabled state or inactive object were ignored.
        thumbnail.targetTexture = new RenderTexture(8, 8);
        var off = Add("off", 30f);
        off.enabled = false;
        var hidden = Add("hidden", 40f);
        hidden.sceneObject.SetActive(false);
        Assert.Same(rig, Camera.screenCamera);

        SceneObject.DestroyImmediate(rig.sceneObject);
        Assert.Same(tie, Camera.screenCamera);
    }

    private static Camera Add(string name, float depth)
    {
        var camera = new SceneObject(name).AddBehaviour<Camera>();
        // Depth is set after the camera joins the world, so the choice must follow its current
        // value.
        camera.depth = depth;
        return camera;
    }
}
