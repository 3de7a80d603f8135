using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Static renderers of one material and layer whose centres fall in one square of the ground, merged into a few
/// meshes in world space. Each merged mesh stays under 65 536 vertices so its indices fit the GPU's 16 bits.
/// </summary>
internal sealed class StaticCell
{
    public const int MaxVertices = 65535;

    public StaticCell(int x, int z, Material material, int layer, float size = StaticBatcher.CellSize, bool cut = false)
    {
        X = x;
        Z = z;
        Material = material;
        Layer = layer;
        Size = size;
        Cut = cut;
    }

    public int X { get; }
    public int Z { get; }
    /// <summary>Side of the square: the batcher's cell, or the tile of the cut renderers it holds.</summary>
    public float Size { get; }
    /// <summary>Holds pieces of cut renderers (<see cref="MeshRenderer.StaticTile"/>), clipped to the square.</summary>
    public bool Cut { get; }
    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The members' <see cref="MeshRenderer.StaticGroup"/>.</summary>
    public int Group { get; set; }
    public readonly List<MeshRenderer> Members = new();
    public readonly List<Mesh> Chunks = new();
    public Bounds Bounds = Bounds.Empty;
    public bool Dirty;
    internal int ListIndex = -1;
}

/// <summary>
/// Gathers static renderers into <see cref="StaticCell"/>s and merges each cell when it changed: once when the scene
/// first draws, again only for cells that gained or lost a member. The merged meshes replace the members' own draws.
/// A renderer is filed by its centre, unless it asks to be cut into tiles: then each tile it overlaps takes its
/// triangles clipped to the tile's square, so one ground mesh the size of a city becomes many small draws.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Side of a cell on the ground, in world units: big enough for few draws, small enough to cull.</summary>
    public const float CellSize = 64f;

    readonly Dictionary<(int X, int Z, Material Material, int Layer, float Tile, int Group), StaticCell> byKey = new();
    readonly List<StaticCell> cells = new();
    readonly List<MeshRenderer> pending = new();
    readonly List<StaticCell> dirty = new();
    readonly MeshBuilder builder = new();

    public IReadOnlyList<StaticCell> Cells => cells;

    /// <summary>Merged meshes that were replaced, for the GPU side to release.</summary>
    public readonly List<Mesh> Retired = new();

    public int PendingCount => pending.Count;

    public void Add(MeshRenderer r)
    {
        if (r.Cell is not null || r.Tiles is not null || r.PendingStatic) return;
        r.PendingStatic = true;
        pending.Add(r);
    }

    public void Remove(MeshRenderer r)
    {
        if (r.PendingStatic)
        {
            r.PendingStatic = false;
            pending.Remove(r);
        }
        if (r.Tiles is { } tiles)
        {
            foreach (var tile in tiles)
            {
                tile.Members.Remove(r);
                MarkDirty(tile);
            }
            r.Tiles = null;
        }
        if (r.Cell is not { } cell) return;
        cell.Members.Remove(r);
        r.Cell = null;
        MarkDirty(cell);
    }

    StaticCell CellAt(int x, int z, Material material, int layer, float tile, int group)
    {
        var key = (x, z, material, layer, tile, group);
        if (!byKey.TryGetValue(key, out var cell))
        {
            cell = tile > 0 ? new StaticCell(x, z, material, layer, tile, cut: true) : new StaticCell(x, z, material, layer);
            cell.Group = group;
            cell.ListIndex = cells.Count;
            byKey[key] = cell;
            cells.Add(cell);
        }
        return cell;
    }

    /// <summary>Files new members into their cells and merges every cell that changed.</summary>
    public void Flush()
    {
        if (pending.Count == 0 && dirty.Count == 0) return;
        foreach (var r in pending)
        {
            r.PendingStatic = false;
            if (r.IsDestroyed || r.Mesh is null) continue;
            if (r.StaticTile > 0)
            {
                var split = SplitOf(r);
                r.Tiles = new List<StaticCell>(split.Tiles.Count);
                foreach (var (x, z) in split.Tiles.Keys)
                {
                    var tile = CellAt(x, z, r.Material, r.Entity.Layer, r.StaticTile, r.StaticGroup);
                    tile.Members.Add(r);
                    r.Tiles.Add(tile);
                    MarkDirty(tile);
                }
                continue;
            }
            var centre = r.WorldBounds.Center;
            var cell = CellAt((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), r.Material, r.Entity.Layer, 0f, r.StaticGroup);
            cell.Members.Add(r);
            r.Cell = cell;
            MarkDirty(cell);
        }
        pending.Clear();
        foreach (var cell in dirty) Merge(cell);
        dirty.Clear();
        splits.Clear(); // the world-space copies are only needed while merging
    }

    // ---- Cutting into tiles --------------------------------------------------------------------

    /// <summary>A cut renderer's mesh in world space, with its triangles listed by the tiles they touch.</summary>
    sealed class Split
    {
        public Vertex[] Vertices = [];
        public int[] Indices = [];
        public readonly Dictionary<(int X, int Z), List<int>> Tiles = new();
    }

    struct Vertex
    {
        public Vector3 Position, Normal;
        public Vector2 Uv;
        public Vector4 Color;

        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new()
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
            Color = Vector4.Lerp(a.Color, b.Color, t),
        };
    }

    readonly Dictionary<MeshRenderer, Split> splits = new(ReferenceEqualityComparer.Instance);
    readonly List<Vertex> polygon = new(), clipped = new();
    readonly MeshBuilder piece = new();

    Split SplitOf(MeshRenderer r)
    {
        if (splits.TryGetValue(r, out var split)) return split;
        split = new Split();
        splits[r] = split;
        var mesh = r.Mesh!;
        var transform = r.Transform.LocalToWorld;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var ps = mesh.Positions;
        var ns = mesh.Normals;
        var us = mesh.Uvs;
        var cs = mesh.Colors;
        split.Vertices = new Vertex[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var n = i < ns.Length ? Vector3.TransformNormal(ns[i], normalMatrix) : Vector3.UnitY;
            float len = n.Length();
            var c = cs is not null && i < cs.Length ? cs[i] : Rgba.White;
            split.Vertices[i] = new Vertex
            {
                Position = Vector3.Transform(ps[i], transform),
                Normal = len > 1e-9f ? n / len : Vector3.UnitY,
                Uv = i < us.Length ? us[i] : Vector2.Zero,
                Color = new Vector4(c.R, c.G, c.B, c.A),
            };
        }
        // A mirroring transform turns faces inside out unless each triangle is turned back.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        split.Indices = new int[idx.Length - idx.Length % 3];
        float size = r.StaticTile;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            split.Indices[t] = idx[t];
            split.Indices[t + 1] = idx[flip ? t + 2 : t + 1];
            split.Indices[t + 2] = idx[flip ? t + 1 : t + 2];
            var a = split.Vertices[idx[t]].Position;
            var b = split.Vertices[idx[t + 1]].Position;
            var c = split.Vertices[idx[t + 2]].Position;
            var (x0, x1) = Span(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Max(a.X, MathF.Max(b.X, c.X)), size);
            var (z0, z1) = Span(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), size);
            for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!split.Tiles.TryGetValue((x, z), out var list)) split.Tiles[(x, z)] = list = new List<int>();
                list.Add(t);
            }
        }
        return split;
    }

    // The tiles a span touches; tile k holds [k, k + 1] × size, so a span ending on a line stays out of the next tile,
    // and one lying on a line (a wall along it) goes to the tile after.
    static (int From, int To) Span(float min, float max, float size)
    {
        int from = (int)MathF.Floor(min / size);
        int to = (int)MathF.Ceiling(max / size) - 1;
        return (from, Math.Max(from, to));
    }

    /// <summary>Puts the triangles of <paramref name="r"/> inside <paramref name="cell"/>'s square into <see cref="piece"/>, cut at its edges.</summary>
    void Cut(MeshRenderer r, StaticCell cell)
    {
        piece.Clear();
        var split = SplitOf(r);
        if (!split.Tiles.TryGetValue((cell.X, cell.Z), out var triangles)) return;
        float minX = cell.X * cell.Size, maxX = (cell.X + 1) * cell.Size, minZ = cell.Z * cell.Size, maxZ = (cell.Z + 1) * cell.Size;
        var vs = split.Vertices;
        var idx = split.Indices;
        // Vertices of whole triangles are shared as in the source mesh; cut ones get their own.
        var shared = new Dictionary<int, int>();
        foreach (int t in triangles)
        {
            var (ia, ib, ic) = (idx[t], idx[t + 1], idx[t + 2]);
            if (Inside(vs[ia].Position, minX, maxX, minZ, maxZ) && Inside(vs[ib].Position, minX, maxX, minZ, maxZ) && Inside(vs[ic].Position, minX, maxX, minZ, maxZ))
            {
                piece.AddTriangle(Shared(ia), Shared(ib), Shared(ic));
                continue;
            }
            polygon.Clear();
            polygon.Add(vs[ia]); polygon.Add(vs[ib]); polygon.Add(vs[ic]);
            Clip(0, minX, maxX);
            Clip(2, minZ, maxZ);
            if (polygon.Count < 3) continue;
            int first = -1;
            for (int k = 0; k < polygon.Count; k++)
            {
                int v = Add(polygon[k]);
                if (first < 0) first = v;
            }
            for (int k = 1; k + 1 < polygon.Count; k++)
            {
                // Slivers left where a corner only touches the square are dropped.
                var e1 = polygon[k].Position - polygon[0].Position;
                var e2 = polygon[k + 1].Position - polygon[0].Position;
                if (Vector3.Cross(e1, e2).LengthSquared() < 1e-12f) continue;
                piece.AddTriangle(first, first + k, first + k + 1);
            }
        }

        int Shared(int i)
        {
            if (!shared.TryGetValue(i, out int v)) shared[i] = v = Add(vs[i]);
            return v;
        }
    }

    int Add(in Vertex v)
    {
        var c = v.Color;
        var color = new Rgba((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
        return piece.AddVertex(v.Position, v.Normal, v.Uv, color);
    }

    static bool Inside(Vector3 p, float minX, float maxX, float minZ, float maxZ) =>
        p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;

    /// <summary>
    /// Keeps the part of <see cref="polygon"/> (convex) where <paramref name="axis"/> (0 = X, 2 = Z) lies between
    /// <paramref name="lo"/> and <paramref name="hi"/>. Both lines cut the polygon as it came in, and each cut point is
    /// worked out from its edge's ends in one fixed order and set exactly on its line: the tile across the line, which
    /// starts from the same polygon, makes the very same point, and no crack opens between the two.
    /// </summary>
    void Clip(int axis, float lo, float hi)
    {
        clipped.Clear();
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            float pa = Coordinate(p.Position, axis), qa = Coordinate(q.Position, axis);
            if (pa < lo)
            {
                if (qa < lo) continue;
                clipped.Add(Cut(p, q, axis, lo));
                if (qa > hi) clipped.Add(Cut(p, q, axis, hi));
            }
            else if (pa > hi)
            {
                if (qa > hi) continue;
                clipped.Add(Cut(p, q, axis, hi));
                if (qa < lo) clipped.Add(Cut(p, q, axis, lo));
            }
            else
            {
                clipped.Add(p);
                if (qa > hi) clipped.Add(Cut(p, q, axis, hi));
                else if (qa < lo) clipped.Add(Cut(p, q, axis, lo));
            }
        }
        polygon.Clear();
        polygon.AddRange(clipped);
    }

    static Vertex Cut(in Vertex p, in Vertex q, int axis, float at)
    {
        var (from, to) = Before(p.Position, q.Position) ? (p, q) : (q, p);
        float f = Coordinate(from.Position, axis);
        var cut = Vertex.Lerp(from, to, (at - f) / (Coordinate(to.Position, axis) - f));
        if (axis == 0) cut.Position.X = at; else cut.Position.Z = at;
        return cut;
    }

    static float Coordinate(Vector3 p, int axis) => axis == 0 ? p.X : p.Z;

    static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Z != b.Z ? a.Z < b.Z : a.Y <= b.Y;

    void MarkDirty(StaticCell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        dirty.Add(cell);
    }

    void Merge(StaticCell cell)
    {
        cell.Dirty = false;
        Retired.AddRange(cell.Chunks);
        cell.Chunks.Clear();
        cell.Bounds = Bounds.Empty;
        builder.Clear();
        foreach (var r in cell.Members)
        {
            if (r.Mesh is not { } mesh || mesh.Indices.Length == 0) continue;
            if (cell.Cut)
            {
                Cut(r, cell);
                if (piece.IndexCount == 0) continue;
                if (builder.VertexCount > 0 && builder.VertexCount + piece.VertexCount > StaticCell.MaxVertices) Close(cell);
                builder.Append(piece.ToMesh());
                continue;
            }
            if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > StaticCell.MaxVertices) Close(cell);
            builder.Append(mesh, r.Transform.LocalToWorld);
        }
        if (builder.VertexCount > 0) Close(cell);
        if (cell.Members.Count == 0 && byKey.Remove((cell.X, cell.Z, cell.Material, cell.Layer, cell.Cut ? cell.Size : 0f, cell.Group)))
        {
            // Keep the list dense: the last cell takes the empty one's place.
            var last = cells[^1];
            cells[cell.ListIndex] = last;
            last.ListIndex = cell.ListIndex;
            cells.RemoveAt(cells.Count - 1);
            cell.ListIndex = -1;
        }
    }

    void Close(StaticCell cell)
    {
        var merged = builder.ToMesh();
        if (!cell.Material.IsBlended) HighestFirst(merged.Indices, merged.Positions);
        cell.Chunks.Add(merged);
        cell.Bounds = cell.Bounds.Encapsulate(merged.Bounds);
        builder.Clear();
    }

    /// <summary>
    /// Puts the triangles in order of their highest point, top first (a stable sort: equals keep their order). Walls
    /// then come before the ground they hide, and of the ground's layers (land, road, marking, shadow, a hundredth
    /// of a metre apart) the upper one is drawn first: the depth test spares the pixels under it, and from far off,
    /// where depth cannot tell the layers apart, the upper one still shows.
    /// </summary>
    internal static void HighestFirst(int[] indices, Vector3[] positions)
    {
        int count = indices.Length / 3;
        if (count < 2) return;
        var keys = new float[count];
        var order = new int[count];
        for (int t = 0; t < count; t++)
        {
            keys[t] = -MathF.Max(positions[indices[t * 3]].Y, MathF.Max(positions[indices[t * 3 + 1]].Y, positions[indices[t * 3 + 2]].Y));
            order[t] = t;
        }
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        var copy = (int[])indices.Clone();
        for (int t = 0; t < count; t++)
        {
            int from = order[t] * 3;
            indices[t * 3] = copy[from];
            indices[t * 3 + 1] = copy[from + 1];
            indices[t * 3 + 2] = copy[from + 2];
        }
    }
}
