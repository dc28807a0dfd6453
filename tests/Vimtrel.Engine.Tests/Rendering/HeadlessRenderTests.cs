/*
 * Renders small scenes in software and reads single pixels back from the camera's target texture,
 * whose data is stored row by row, so a pixel's index is row * width + column. One test checks
 * depth and coverage, the other picture orientation and layer culling.
 */
using System.Numerics;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Tests;

public sealed class HeadlessRenderTests : WorldTest
{
    [Fact]
    public void A_box_in_front_of_the_camera_covers_the_centre_and_not_the_corners()
    {
        var box = new SceneObject("box");
        box.AddBehaviour<BoxRenderer>().color = new Color(1f, 0f, 0f);
        var behind = new SceneObject("behind");
        // At this depth the blue box appears about 9 pixels to each side of the centre, and the
        // nearer red one about 6.
        behind.transform.position = new Vector3(0, 0, 3);
        behind.transform.localScale = new Vector3(3, 3, 0.1f);
        behind.AddBehaviour<BoxRenderer>().color = new Color(0f, 0f, 1f);
        var camera = CameraAt(new Vector3(0, 0, -4), Vector3.Zero);
        camera.backgroundColor = Color.black;
        camera.targetTexture = new RenderTexture(64, 48);

        camera.Render();

        var centre = camera.targetTexture.pixelData[(24 * 64) + 32];
        Assert.True(centre.r > 100 && centre.g == 0 && centre.b == 0, "red box in front: " + centre);
        // Column 24 is 8 pixels left of the centre column, outside the red box but still on the
        // blue one. The threshold of 100 allows for shading.
        var beside = camera.targetTexture.pixelData[(24 * 64) + 24];
        Assert.True(beside.b > 100 && beside.r == 0, "blue box behind, around the red one: " + beside);
        Assert.Equal(new Color32(0, 0, 0), camera.targetTexture.pixelData[0]);
    }

    [Fact]
    public void A_plane_shows_its_picture_the_right_way_round_and_culled_layers_stay_away()
    {
        var picture = new Picture(2, 2);
        // Light and dark alternate, so mirroring the picture along one axis would swap them and
        // fail the checks below.
        picture.SetPixel(0, 0, new Color32(255, 255, 255));
        picture.SetPixel(1, 0, new Color32(0, 0, 0));
        picture.SetPixel(0, 1, new Color32(0, 0, 0));
        picture.SetPixel(1, 1, new Color32(255, 255, 255));
        var marker = new SceneObject("marker");
        var plane = marker.AddBehaviour<PlaneRenderer>();
        plane.picture = picture;
        plane.size = new Vector2(2, 2);

        // Looking straight down with world +Z at the top of the picture and +X to the right.
        var camera = CameraAt(new Vector3(0, 5, 0), new Vector3(90, 0, 0));
        camera.orthographic = true;
        // Half the height is 1 unit, so the 2 by 2 plane fills the square target and each picture
        // pixel covers 20 by 20 target pixels. The samples at 10 and 30 fall in the middle of
        // those blocks.
        camera.orthographicSize = 1f;
        camera.targetTexture = new RenderTexture(40, 40);
        camera.Render();
        ReadOnlySpan<Color32> px = camera.targetTexture.pixelData;
        Assert.Equal(255, px[(10 * 40) + 10].r);
        Assert.Equal(0, px[(10 * 40) + 30].r);
        Assert.Equal(0, px[(30 * 40) + 10].r);
        Assert.Equal(255, px[(30 * 40) + 30].r);

        marker.layer = LayerMask.Site;
        camera.cullingMask = ~(1 << LayerMask.Site);
        camera.Render();
        // The white pixel from the first render must give way to the background, so Render also
        // has to clear the target.
        Assert.Equal(Color32.FromColor(camera.backgroundColor), camera.targetTexture.pixelData[(10 * 40) + 10]);
    }

    private static Camera CameraAt(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("camera");
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        return o.AddBehaviour<Camera>();
    }
}
