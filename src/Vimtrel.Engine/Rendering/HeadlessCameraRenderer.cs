/*
 * Turns each visible box, plane and quad into rectangles, each rectangle into two triangles, and
 * writes the triangles pixel by pixel into the target. Corners go from local to world to camera
 * space, are clipped at the near plane, and only then are projected, since projection divides by
 * depth. Render resets the pixels and the depth buffer, then hands a View, the camera's values for
 * this one picture, down through every step. The depth and clipping arrays belong to the instance
 * and are overwritten as it draws, so one instance can't render two pictures at the same time.
 */
using System.Numerics;

namespace Vimtrel.Engine.Rendering;

/// <summary>
/// Renders without a backend: a small software rasteriser that clears to the camera's background and
/// draws boxes, planes and quads (pictures sampled, boxes shaded by face normal) with a depth buffer, so
/// headless runs get pictures that show the scene. Lines and particles are not drawn.
/// </summary>
internal sealed class HeadlessCameraRenderer : ICameraRenderer
{
    /// <summary>
    /// Points from the surface towards the light. It has unit length, so its dot product with a
    /// unit normal is the cosine of the angle between them.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.4f, 1f, -0.6f));
    /// <summary>
    /// Nearest depth drawn so far at each pixel, indexed y * width + x like the target's pixels.
    /// </summary>
    private float[] depth = [];
    private readonly Vertex[] clipped = new Vertex[8];
    /// <summary>
    /// Output of the near clip. Cutting a triangle with one plane leaves at most four corners, so
    /// eight slots are enough.
    /// </summary>
    private readonly Vertex[] scratch = new Vertex[8];

    public void Render(Camera camera, RenderTexture target)
    {
        target.pixelData.Fill(Color32.FromColor(camera.backgroundColor));
        var size = target.width * target.height;
        // The buffer only grows. After a larger target it stays long, and a smaller one uses just
        // the first size entries.
        if (depth.Length < size)
        {
            depth = new float[size];
        }

        // Without this reset, depths from the previous picture would hide surfaces in this one.
        // Infinity lets the first surface at a pixel pass the depth test.
        depth.AsSpan(0, size).Fill(float.PositiveInfinity);
        var view = new View(camera, target.width, target.height);
        var all = camera.sceneObject.world.renderables;
        foreach (var box in all.boxes)
        {
            if (Visible(box, camera))
            {
                DrawBox(box, view, target);
            }
        }

        foreach (var plane in all.planes)
        {
            if (Visible(plane, camera))
            {
                var m = plane.transform.localToWorldMatrix;
                var h = plane.size * 0.5f;
                var c = plane.center;
                (var low, var high) = plane.pictureArea;
                DrawRectangle(
                    view, target, Color32.FromColor(plane.color), plane.picture, m,
                    c + new Vector3(-h.X, 0, -h.Y), c + new Vector3(h.X, 0, -h.Y), c + new Vector3(h.X, 0, h.Y), c + new Vector3(-h.X, 0, h.Y), low, high);
            }
        }

        foreach (var quad in all.quads)
        {
            if (Visible(quad, camera))
            {
                var m = quad.transform.localToWorldMatrix;
                var h = quad.size * 0.5f;
                var c = quad.center;
                DrawRectangle(
                    view, target, Color32.FromColor(quad.color), quad.picture, m,
                    c + new Vector3(-h.X, -h.Y, 0), c + new Vector3(h.X, -h.Y, 0), c + new Vector3(h.X, h.Y, 0), c + new Vector3(-h.X, h.Y, 0));
            }
        }
    }

    private static bool Visible(Renderer renderer, Camera camera) =>
        renderer.isActiveAndEnabled && LayerMask.Contains(camera.cullingMask, renderer.sceneObject.layer);

    /// <summary>
    /// Alpha is left unscaled, so shading darkens a colour without changing its opacity.
    /// </summary>
    private static Color32 Shade(Color color, float factor) =>
        Color32.FromColor(new Color(color.r * factor, color.g * factor, color.b * factor, color.a));

    private void DrawBox(BoxRenderer box, in View view, RenderTexture target)
    {
        var m = box.transform.localToWorldMatrix;
        var h = box.size * 0.5f;
        var c = box.center;
        for (var axis = 0; axis < 3; axis++)
        {
            // Visits the two opposite faces of the axis, at -1 and +1.
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                // u and v are the two axes that span the face: for axis 0 (X) they are Y and Z,
                // for axis 2 (Z) they wrap round to X and Y.
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 1f;
                var v = Vector3.Zero;
                v[(axis + 2) % 3] = 1f;
                // The product is per component, so only the half size along the face's own axis is
                // added to the centre.
                var faceCentre = c + (n * h);
                // A box is closed: a face turned away from the camera is hidden by the others.
                if (!view.orthographic && Vector3.Dot(Vector3.TransformNormal(n, m), Vector3.Transform(faceCentre, m) - view.cameraPosition) >= 0f)
                {
                    continue;
                }

                var du = u * h;
                var dv = v * h;
                var colour = Color32.FromColor(box.color);
                if (box.shaded)
                {
                    var worldNormal = Vector3.Normalize(Vector3.TransformNormal(n, m));
                    // Brightness runs from 0.45 for faces turned away from the light to 1 for a
                    // face looking straight at it. The top of an unrotated box has a cosine of
                    // about 0.81 and gets about 0.9.
                    colour = Shade(box.color, 0.45f + (0.55f * MathF.Max(0f, Vector3.Dot(worldNormal, LightDirection))));
                }

                DrawRectangle(
                    view, target, colour, null, m,
                    faceCentre - du - dv, faceCentre + du - dv, faceCentre + du + dv, faceCentre - du + dv);
            }
        }
    }

    private void DrawRectangle(in View view, RenderTexture target, Color32 colour, Picture? picture, Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        DrawRectangle(view, target, colour, picture, m, a, b, c, d, Vector2.Zero, Vector2.One);

    /// <summary>A rectangle whose picture coordinates run from <paramref name="uvLow"/> at a to <paramref name="uvHigh"/> at c; beyond 0..1 the picture repeats.</summary>
    private void DrawRectangle(in View view, RenderTexture target, Color32 colour, Picture? picture, Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvLow, Vector2 uvHigh)
    {
        // The corners must go round the outline in order, because the split runs along the
        // diagonal from a to c. b takes its u from uvHigh and its v from uvLow, d the reverse.
        var va = view.ToCamera(Vector3.Transform(a, m), uvLow);
        var vb = view.ToCamera(Vector3.Transform(b, m), new Vector2(uvHigh.X, uvLow.Y));
        var vc = view.ToCamera(Vector3.Transform(c, m), uvHigh);
        var vd = view.ToCamera(Vector3.Transform(d, m), new Vector2(uvLow.X, uvHigh.Y));
        DrawTriangle(view, target, colour, picture, va, vb, vc);
        DrawTriangle(view, target, colour, picture, va, vc, vd);
    }

    private void DrawTriangle(in View view, RenderTexture target, Color32 colour, Picture? picture, Vertex a, Vertex b, Vertex c)
    {
        // Clip against the near plane so triangles reaching behind the camera keep their visible part.
        clipped[0] = a;
        clipped[1] = b;
        clipped[2] = c;
        var count = 3;
        var kept = 0;
        // Walks the edges p to q, keeping each corner in front and adding a point where an edge
        // crosses the plane. One corner behind gives four points, two give three, and all three
        // behind give none.
        for (var i = 0; i < count; i++)
        {
            var p = clipped[i];
            var q = clipped[(i + 1) % count];
            var pIn = p.camera.Z >= view.near;
            var qIn = q.camera.Z >= view.near;
            if (pIn)
            {
                scratch[kept++] = p;
            }

            if (pIn != qIn)
            {
                // The ends lie on different sides here, so the divisor is not zero. With near 0.3,
                // p at depth 0.1 and q at 1.1, t is 0.2.
                var t = (view.near - p.camera.Z) / (q.camera.Z - p.camera.Z);
                scratch[kept++] = new Vertex(Vector3.Lerp(p.camera, q.camera, t), Vector2.Lerp(p.uv, q.uv, t));
            }
        }

        // Draws the kept points as a fan around the first: four points give triangles 0-1-2 and
        // 0-2-3, none gives no pass.
        for (var i = 1; i + 1 < kept; i++)
        {
            Fill(view, target, colour, picture, scratch[0], scratch[i], scratch[i + 1]);
        }
    }

    private void Fill(in View view, RenderTexture target, Color32 colour, Picture? picture, Vertex a, Vertex b, Vertex c)
    {
        var pa = view.ToScreen(a.camera);
        var pb = view.ToScreen(b.camera);
        var pc = view.ToScreen(c.camera);
        // Twice the signed area; the sign depends on the winding. Dividing the edge values by it
        // makes the weights positive inside for either winding, so rectangles show from both
        // sides. Triangles seen edge-on are dropped before that division.
        var area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        // The bounds are cut to the target, which keeps the pixel index in range. A triangle
        // wholly outside ends with min above max and draws nothing.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        var maxX = Math.Min(target.width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        var maxY = Math.Min(target.height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));

        // In perspective 1/z and uv/z are the values linear in screen space; in orthographic z itself is.
        var linear = view.orthographic;
        var iza = linear ? 1f : 1f / pa.Z;
        var izb = linear ? 1f : 1f / pb.Z;
        var izc = linear ? 1f : 1f / pc.Z;
        var pixels = target.pixelData;
        // The barycentric weights change by a fixed step per pixel along a row.
        var inverseArea = 1f / area;
        var step0 = -(pc.Y - pb.Y) * inverseArea;
        var step1 = -(pa.Y - pc.Y) * inverseArea;
        var step2 = -(pb.Y - pa.Y) * inverseArea;
        for (var y = minY; y <= maxY; y++)
        {
            // Only the run of the row between the edges is visited; a pixel's own test stays exact.
            var rowY = y + 0.5f;
            var from = minX;
            var to = maxX;
            NarrowRow(pb, pc, area, rowY, ref from, ref to);
            NarrowRow(pc, pa, area, rowY, ref from, ref to);
            NarrowRow(pa, pb, area, rowY, ref from, ref to);
            // Taken only after all three edges have narrowed the row, as the weights must start at
            // the final first pixel. Sampling is at pixel centres, hence the 0.5.
            var start = new Vector3(from + 0.5f, rowY, 0f);
            var w0 = Edge(pb, pc, start) * inverseArea;
            var w1 = Edge(pc, pa, start) * inverseArea;
            var w2 = Edge(pa, pb, start) * inverseArea;
            for (var x = from; x <= to; x++, w0 += step0, w1 += step1, w2 += step2)
            {
                // A weight of exactly zero counts as inside, so a pixel centre on the diagonal
                // shared by two triangles is not refused by both.
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                var iz = (w0 * iza) + (w1 * izb) + (w2 * izc);
                // Halfway on screen between depths 1 and 3, iz is 2/3 and z is 1.5, not 2.
                var z = linear ? (w0 * pa.Z) + (w1 * pb.Z) + (w2 * pc.Z) : 1f / iz;
                var index = (y * target.width) + x;
                // At equal depth the surface drawn first stays. The far plane is tested here per
                // pixel, while the near plane was already handled by clipping.
                if (z >= depth[index] || z > view.far)
                {
                    continue;
                }

                depth[index] = z;
                if (picture is null)
                {
                    pixels[index] = colour;
                    continue;
                }

                // Dividing by iz undoes the 1/z weighting. In orthographic the factors are all 1
                // and iz is about 1, so the same line serves both.
                var uv = ((a.uv * (w0 * iza)) + (b.uv * (w1 * izb)) + (c.uv * (w2 * izc))) / iz;
                // A coordinate of exactly 1 would land one past the last texel, so it is clamped:
                // with width 4, 1 gives texel 3, while 1.25 repeats to 0.25 and gives texel 1.
                var px = Math.Clamp((int)(Repeat(uv.X) * picture.width), 0, picture.width - 1);
                var py = Math.Clamp((int)(Repeat(uv.Y) * picture.height), 0, picture.height - 1);
                var texel = picture.GetPixel(px, py);
                // The colour tints the picture, with 255 leaving a channel as it is: 200 tinted by
                // 128 gives 100. The products are computed as int, so they don't overflow a byte.
                pixels[index] = new Color32(
                    (byte)(texel.r * colour.r / 255),
                    (byte)(texel.g * colour.g / 255),
                    (byte)(texel.b * colour.b / 255),
                    255);
            }
        }
    }

    /// <summary>
    /// Shrinks [from, to] to the pixels of row <paramref name="py"/> that can lie on the inner side of the
    /// edge from <paramref name="a"/> to <paramref name="b"/>, one pixel wider on each side for rounding.
    /// </summary>
    private static void NarrowRow(Vector3 a, Vector3 b, float area, float py, ref int from, ref int to)
    {
        // Edge(a, b, p) / area as k + s * px along the row.
        var s = -(b.Y - a.Y) / area;
        var k = (((b.X - a.X) * (py - a.Y)) + ((b.Y - a.Y) * a.X)) / area;
        // The edge is level with the row, so its weight is the same at every pixel: the whole row
        // is either kept or emptied.
        if (s == 0f)
        {
            if (k < 0f)
            {
                to = from - 1;
            }

            return;
        }

        // The pixel index whose centre lies on the edge. With k = -2 and s = 0.5 the weight is
        // zero at x = 4, so crossing is 3.5 and from becomes at least 2; the pixel test then
        // refuses 2 and 3.
        var crossing = (-k / s) - 0.5f;
        if (s > 0f)
        {
            from = Math.Max(from, crossing > int.MinValue ? (int)MathF.Floor(crossing) - 1 : from);
        }
        else
        {
            to = Math.Min(to, crossing < int.MaxValue ? (int)MathF.Ceiling(crossing) + 1 : to);
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    // Inside 0..1 a coordinate stays (the far edge keeps the last texel); beyond it the picture repeats.
    private static float Repeat(float t) => t is >= 0f and <= 1f ? t : t - MathF.Floor(t);

    /// <summary>
    /// Holds a corner in camera space, before projection, where position and picture coordinates
    /// can both be interpolated linearly by the clip.
    /// </summary>
    private readonly record struct Vertex(Vector3 camera, Vector2 uv);

    private readonly struct View
    {
        private readonly Vector3 position;
        private readonly Quaternion inverseRotation;
        private readonly float halfHeight;
        private readonly float aspect;
        private readonly int width;
        private readonly int height;

        public View(Camera camera, int width, int height)
        {
            position = camera.transform.position;
            inverseRotation = Quaternion.Inverse(camera.transform.rotation);
            orthographic = camera.orthographic;
            // Half the view height: fixed in orthographic, per unit of depth in perspective. At 60
            // degrees it is about 0.577, so at depth 2 the view reaches about 1.155 up and down.
            halfHeight = orthographic ? camera.orthographicSize : MathF.Tan(camera.fieldOfView * 0.5f * Rotations.Deg2Rad);
            aspect = width / (float)height;
            // Kept above zero because ToScreen divides by the depth of points that passed the near
            // clip.
            near = MathF.Max(camera.nearClipPlane, 1e-4f);
            far = camera.farClipPlane;
            this.width = width;
            this.height = height;
        }

        public bool orthographic { get; }

        public Vector3 cameraPosition => position;

        public float near { get; }

        public float far { get; }

        public Vertex ToCamera(Vector3 world, Vector2 uv) => new Vertex(Vector3.Transform(world - position, inverseRotation), uv);

        /// <summary>Pixel x, pixel y (origin bottom-left) and depth.</summary>
        public Vector3 ToScreen(Vector3 p)
        {
            // In perspective, p must already be clipped to the near plane.
            var scale = orthographic ? halfHeight : p.Z * halfHeight;
            var nx = p.X / (scale * aspect);
            var ny = p.Y / scale;
            return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, p.Z);
        }
    }
}
