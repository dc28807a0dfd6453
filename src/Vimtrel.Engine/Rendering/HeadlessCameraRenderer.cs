namespace Vimtrel.Engine.Rendering;

/// <summary>Without a backend a camera's picture is its background colour.</summary>
internal sealed class HeadlessCameraRenderer : ICameraRenderer
{
    public void Render(Camera camera, RenderTexture target) =>
        target.pixelData.Fill(Color32.FromColor(camera.backgroundColor));
}
