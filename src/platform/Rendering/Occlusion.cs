using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Solid boxes in world axes that nothing can be seen through (a building's body): what lies wholly behind them from
/// the eye is not drawn. Every box must lie inside geometry that is drawn, or the hidden things behind it would show as holes.
/// </summary>
public sealed class Occluder : Behaviour, IRenderSlot
{
    public List<Bounds> Boxes { get; } = new();

    int IRenderSlot.RenderSlot { get; set; } = -1;

    protected override void OnEnabled() => RenderWorld.Of(Engine.Current).Occluders.Add(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Occluders.Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Occluders.Remove(this);
}

/// <summary>
/// A small depth picture of the occluders' faces as one camera sees them, for asking whether a box is hidden. It errs
/// only one way: a pixel counts as covered only where a face covers all of it, at the face's farthest depth over the
/// pixel, and a box counts as hidden only when every pixel it may touch is covered nearer than its nearest corner.
/// Depth is kept as 1 / distance along the view, which runs straight across the screen; 0 is nothing.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 160;

    float[] depth = [];
    int height;
    Matrix4x4 view;
    float near, scaleX, scaleY;
    bool ready;

    /// <summary>Occluders farther than this are not drawn into the picture: they hide little at such a size.</summary>
    public float Reach { get; set; } = 220f;

    /// <summary>Faces drawn into the picture in the last build.</summary>
    public int Faces { get; private set; }

    /// <summary>Draws the occluders <paramref name="camera"/> can see for a picture <paramref name="aspect"/> wide; false when none could hide anything.</summary>
    public bool Build(Camera camera, float aspect, in Frustum frustum, SlotList<Occluder> occluders)
    {
        ready = false;
        Faces = 0;
        if (camera.Orthographic || occluders.Count == 0 || aspect <= 0) return false;
        height = Math.Max(1, (int)MathF.Round(Width / aspect));
        if (depth.Length != Width * height) depth = new float[Width * height];
        else Array.Clear(depth);
        var t = camera.Transform;
        view = Frustum.ViewOf(t.Rotation, t.Position);
        near = MathF.Max(camera.Near, 0.001f);
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        scaleY = 0.5f * height / tanY;
        scaleX = 0.5f * Width / (tanY * aspect);
        var eye = t.Position;
        float reach2 = Reach * Reach;
        for (int o = 0; o < occluders.Count; o++)
        {
            var occluder = occluders[o];
            if (!occluder.IsActiveAndEnabled || !camera.Sees(occluder.Entity.Layer)) continue;
            var boxes = occluder.Boxes;
            for (int i = 0; i < boxes.Count; i++)
            {
                var b = boxes[i];
                if (b.IsEmpty || !frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(eye, b.Min, b.Max);
                if (Vector3.DistanceSquared(nearest, eye) > reach2) continue;
                DrawBox(b, eye);
            }
        }
        ready = Faces > 0;
        return ready;
    }

    /// <summary>True only when the box is surely hidden behind the occluders drawn in the last build.</summary>
    public bool Hides(in Bounds b)
    {
        if (!ready || b.IsEmpty) return false;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        float nearestZ = float.PositiveInfinity;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            var v = Vector3.Transform(corner, view);
            if (v.Z <= near) return false; // reaches round the eye
            var (sx, sy) = Project(v);
            minX = MathF.Min(minX, sx);
            maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy);
            maxY = MathF.Max(maxY, sy);
            nearestZ = MathF.Min(nearestZ, v.Z);
        }
        if (maxX < 0 || maxY < 0 || minX >= Width || minY >= height) return false; // off the picture: not ours to say
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Floor(maxY));
        float mine = 1f / nearestZ;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (depth[row + x] <= mine) return false;
        }
        return true;
    }

    /// <summary>The picture's depth at a pixel (1 / distance ahead; 0 where nothing covers it).</summary>
    internal float DepthAt(int x, int y) => depth[y * Width + x];

    internal int Height => height;

    (float X, float Y) Project(Vector3 v) => (Width * 0.5f + v.X / v.Z * scaleX, height * 0.5f - v.Y / v.Z * scaleY);

    // The faces of the box turned toward the eye; none when the eye is inside it.
    void DrawBox(in Bounds b, Vector3 eye)
    {
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z;
            float hi = axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z;
            float e = axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z;
            float at;
            if (e < lo) at = lo;
            else if (e > hi) at = hi;
            else continue;
            // The face's four corners in the other two axes.
            for (int k = 0; k < 4; k++)
            {
                bool u = (k == 1 || k == 2), w = k >= 2;
                quad[k] = axis switch
                {
                    0 => new Vector3(at, u ? b.Max.Y : b.Min.Y, w ? b.Max.Z : b.Min.Z),
                    1 => new Vector3(u ? b.Max.X : b.Min.X, at, w ? b.Max.Z : b.Min.Z),
                    _ => new Vector3(u ? b.Max.X : b.Min.X, w ? b.Max.Y : b.Min.Y, at),
                };
            }
            DrawFace(quad);
        }
    }

    // A flat face: cut at the near plane, then painted as a fan of triangles.
    void DrawFace(ReadOnlySpan<Vector3> corners)
    {
        Span<Vector3> inView = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++) inView[i] = Vector3.Transform(corners[i], view);
        Span<Vector3> cut = stackalloc Vector3[8];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = inView[i];
            var c = inView[(i + 1) % 4];
            bool aIn = a.Z >= near, cIn = c.Z >= near;
            if (aIn) cut[n++] = a;
            if (aIn != cIn) cut[n++] = Vector3.Lerp(a, c, (near - a.Z) / (c.Z - a.Z));
        }
        if (n < 3) return;
        Span<Vector3> screen = stackalloc Vector3[8];
        for (int i = 0; i < n; i++)
        {
            var (sx, sy) = Project(cut[i]);
            screen[i] = new Vector3(sx, sy, 1f / MathF.Max(cut[i].Z, near));
        }
        if (Polygon(screen[..n])) Faces++;
    }

    // Pixels wholly inside the (convex, flat) polygon take the nearest of what they hold and the face's farthest depth
    // over them. Painted whole, not as triangles: pixels across a diagonal would be wholly inside neither half.
    bool Polygon(ReadOnlySpan<Vector3> p)
    {
        int n = p.Length;
        float twice = 0f;
        for (int i = 0; i < n; i++)
        {
            var q = p[(i + 1) % n];
            twice += p[i].X * q.Y - q.X * p[i].Y;
        }
        if (MathF.Abs(twice) < 1e-4f) return false; // seen edge on
        // The depth plane from the widest triangle of the fan.
        int best = 1;
        float bestArea = 0f;
        for (int i = 1; i + 1 < n; i++)
        {
            float area = MathF.Abs(Cross(p[0], p[i], p[i + 1]));
            if (area > bestArea) (best, bestArea) = (i, area);
        }
        if (bestArea < 1e-6f) return false;
        Vector3 a = p[0], b = p[best], c = p[best + 1];
        float det = Cross(a, b, c);
        float dzdx = ((b.Z - a.Z) * (c.Y - a.Y) - (c.Z - a.Z) * (b.Y - a.Y)) / det;
        float dzdy = ((c.Z - a.Z) * (b.X - a.X) - (b.Z - a.Z) * (c.X - a.X)) / det;
        float slack = 0.5f * (MathF.Abs(dzdx) + MathF.Abs(dzdy));
        Span<EdgeFn> edges = stackalloc EdgeFn[n];
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            // Walked the other way round, so inside stays on the left.
            edges[i] = twice > 0 ? Edge(p[i], p[(i + 1) % n]) : Edge(p[(i + 1) % n], p[i]);
            minX = MathF.Min(minX, p[i].X);
            maxX = MathF.Max(maxX, p[i].X);
            minY = MathF.Min(minY, p[i].Y);
            maxY = MathF.Max(maxY, p[i].Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return false;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                bool inside = true;
                for (int e = 0; e < n && inside; e++) inside = edges[e].At(px, py) >= 0;
                if (!inside) continue;
                float z = a.Z + dzdx * (px - a.X) + dzdy * (py - a.Y) - slack;
                if (z > depth[row + x]) depth[row + x] = z;
            }
        }
        return true;
    }

    static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    readonly record struct EdgeFn(float A, float B, float C)
    {
        public float At(float x, float y) => A * x + B * y + C;
    }

    static EdgeFn Edge(Vector3 p, Vector3 q)
    {
        // Positive on the inside of p→q for a polygon winding the way the caller chose; lowered by the most a pixel's corner
        // can fall below its centre, so positive at a centre means the whole pixel is inside.
        float a = -(q.Y - p.Y), b = q.X - p.X;
        float c = -(a * p.X + b * p.Y);
        return new EdgeFn(a, b, c - 0.5f * (MathF.Abs(a) + MathF.Abs(b)));
    }
}
