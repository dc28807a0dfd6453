/*
 * Draws boxes, planes, quads, lines and particle systems, in that order, for one camera inside an
 * already open 3D mode. Boxes are gathered in a batch and flushed together; the other kinds go out
 * one by one through ScenePainter. The flat shader is shared state: surfaces without a picture,
 * lines and particles switch it on, pictured surfaces switch it off, and Draw stops it at the end.
 * Textures and shader are passed in and stay the caller's to dispose; only the box batch is
 * disposed here.
 */
using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>Draws a world's renderables as one camera sees them.</summary>
internal sealed class WorldPainter(PictureTextures pictures, FlatShader flatShader) : IDisposable
{
    private readonly BoxBatch boxBatch = new(flatShader);

    /// <summary>The raylib camera for an engine camera; <paramref name="aspect"/> is only used for orthographic sizes.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.transform;
        var position = t.position;
        var forward = t.forward;
        // Raylib wants a point to look at, not a direction, hence position plus forward. Its
        // orthographic field of view is the full view height while orthographicSize is half of it,
        // so a size of 5 becomes 10.
        return new Camera3D(
            ScenePainter.ToRaylib(position),
            ScenePainter.ToRaylib(position + forward),
            ScenePainter.ToRaylib(t.up),
            camera.orthographic ? camera.orthographicSize * 2 : camera.fieldOfView,
            camera.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    /// <summary>Draws everything <paramref name="camera"/> sees; call between BeginMode3D and EndMode3D.</summary>
    public void Draw(World world, Camera camera)
    {
        var mask = camera.cullingMask;
        var renderables = world.renderables;
        var cameraTransform = camera.transform;
        var cameraPosition = cameraTransform.position;
        var cameraRight = cameraTransform.right;
        var cameraUp = cameraTransform.up;

        boxBatch.Begin(camera);
        foreach (var box in renderables.boxes)
        {
            if (!Visible(box, mask))
            {
                continue;
            }

            boxBatch.Add(box.transform.localToWorldMatrix, box.center, box.size, box.color.ToRaylib(), box.shaded);
        }
        // Closes the batch before planes and quads start choosing the shader for themselves.
        boxBatch.Flush();

        foreach (var plane in renderables.planes)
        {
            if (!Visible(plane, mask))
            {
                continue;
            }

            var m = plane.transform.localToWorldMatrix;
            // Half extents in the plane's local XZ plane, where size.Y runs along Z: a size of (4,
            // 2) puts the corners at x ±2 and z ±1 around the center, before the matrix places
            // them.
            var h = new Vector3(plane.size.X / 2, 0, plane.size.Y / 2);
            // Tiling is a span added to the offset: offset 0.5 with tiling 2 runs the texture
            // coordinate from 0.5 to 2.5.
            var (low, high) = (plane.pictureOffset, plane.pictureOffset + plane.pictureTiling);
            Surface(
                Vector3.Transform(plane.center + new Vector3(-h.X, 0, -h.Z), m),
                Vector3.Transform(plane.center + new Vector3(h.X, 0, -h.Z), m),
                Vector3.Transform(plane.center + new Vector3(h.X, 0, h.Z), m),
                Vector3.Transform(plane.center + new Vector3(-h.X, 0, h.Z), m),
                plane.color, plane.picture, plane.doubleSided, low, high);
        }

        foreach (var quad in renderables.quads)
        {
            if (!Visible(quad, mask))
            {
                continue;
            }

            var m = quad.transform.localToWorldMatrix;
            var h = quad.size / 2;
            Surface(
                Vector3.Transform(quad.center + new Vector3(-h.X, -h.Y, 0), m),
                Vector3.Transform(quad.center + new Vector3(h.X, -h.Y, 0), m),
                Vector3.Transform(quad.center + new Vector3(h.X, h.Y, 0), m),
                Vector3.Transform(quad.center + new Vector3(-h.X, h.Y, 0), m),
                quad.color, quad.picture, quad.doubleSided);
        }

        foreach (var line in renderables.lines)
        {
            // Fewer than two points make no segment; a looped single point would only join itself.
            if (!Visible(line, mask) || line.positionCount < 2)
            {
                continue;
            }

            // Selected again for each line, since a pictured plane or quad may have left the
            // shader stopped.
            flatShader.Use();
            DrawLine(line, cameraPosition);
        }

        foreach (var system in renderables.particleSystems)
        {
            if (!Visible(system, mask) || system.renderer is not { isActiveAndEnabled: true })
            {
                continue;
            }

            flatShader.Use();
            foreach (ref readonly var particle in system.particles)
            {
                // A particle without a positive size of its own takes the system's. Its position
                // is used untransformed, so it must already be in world space.
                var size = particle.startSize > 0 ? particle.startSize : system.startSize;
                ScenePainter.Billboard(particle.position, size, cameraRight, cameraUp, particle.startColor.ToRaylib());
            }
        }
        flatShader.Stop();
    }

    public void Dispose() => boxBatch.Dispose();

    /// <summary>
    /// The layer number picks one bit of the mask: layer 3 tests bit value 8, so mask 8 shows it
    /// and mask 7 hides it.
    /// </summary>
    private static bool Visible(Behaviour renderer, int mask) =>
        renderer.isActiveAndEnabled && (mask & (1 << renderer.sceneObject.layer)) != 0;

    private void Surface(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Picture? picture, bool doubleSided) =>
        Surface(a, b, c, d, color, picture, doubleSided, Vector2.Zero, Vector2.One);

    /// <summary>
    /// The uv range matters only with a picture; the flat path ignores it.
    /// </summary>
    private void Surface(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Picture? picture, bool doubleSided, Vector2 uvLow, Vector2 uvHigh)
    {
        var tint = color.ToRaylib();
        if (picture is null)
        {
            // A ceiling or a wall of a hall fills much of the view; without a picture it needs no texture fetch.
            flatShader.Use();
            ScenePainter.Quad(a, b, c, d, tint, doubleSided);
        }
        else
        {
            flatShader.Stop();
            ScenePainter.TexturedQuad(a, b, c, d, pictures.Get(picture), tint, doubleSided, uvLow, uvHigh);
        }
    }

    private static void DrawLine(LineRenderer line, Vector3 cameraPosition)
    {
        var points = line.positions;
        var matrix = line.useWorldSpace ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        var color = line.color.ToRaylib();
        // With four points a loop draws four segments, the last wrapping from index 3 to 0 by the
        // modulo; an open line draws three and never wraps.
        var segments = line.loop ? points.Length : points.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var from = Vector3.Transform(points[i], matrix);
            var to = Vector3.Transform(points[(i + 1) % points.Length], matrix);
            ScenePainter.Ribbon(from, to, line.width, cameraPosition, color);
        }
    }
}
