using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Ui;

/// <summary>Finds the raycast-target elements of its object's canvas under a screen point, topmost first.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Enabled raycasters of the running world, in the order they were enabled.</summary>
    public static ReadOnlySpan<GraphicRaycaster> all => CollectionsMarshal.AsSpan(UiRun.current.raycasters);

    public Canvas? canvas => sceneObject.GetBehaviour<Canvas>();

    /// <summary>
    /// Appends the hits of this canvas to <paramref name="resultAppendList"/>, topmost first, leaving
    /// what is already there. The canvas is laid out afresh first, so the hits match this moment.
    /// </summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        if (!enabled || !sceneObject.activeInHierarchy || canvas is not { enabled: true } c)
        {
            return;
        }

        c.UpdateLayout();
        if (!c.ScreenToCanvas(eventData.position, out var point, out var distance, out var world))
        {
            return;
        }

        var graphics = c.graphics;
        for (var i = graphics.Length - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.raycastTarget && g.enabled && g.sceneObject.activeInHierarchy && g.Hits(point))
            {
                resultAppendList.Add(new RaycastResult(g, c, distance, g.depth, c.sortingOrder, eventData.position, world));
            }
        }
    }

    protected override void OnEnable()
    {
        var enabledRaycasters = sceneObject.world.ui.raycasters;
        if (!enabledRaycasters.Contains(this))
        {
            enabledRaycasters.Add(this);
        }
    }

    protected override void OnDisable() => sceneObject.world.ui.raycasters.Remove(this);
}
