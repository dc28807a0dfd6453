namespace Vimtrel.Engine.Ui;

/// <summary>Clips the element's descendants to its rectangle, for drawing and for hits (scroll viewports).</summary>
public sealed class RectMask : Behaviour
{
    protected override void OnEnable() => CanvasLayout.Invalidate(this);

    protected override void OnDisable() => CanvasLayout.Invalidate(this);
}
