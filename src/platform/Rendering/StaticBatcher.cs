using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Static renderers of one material and layer whose centres fall in one square of the ground, merged into a few
/// meshes in world space. Each merged mesh stays under 65 536 vertices so its indices fit the GPU's 16 bits.
/// </summary>
internal sealed class StaticCell
{
    public const int MaxVertices = 65535;

    public StaticCell(int x, int z, Material material, int layer)
    {
        X = x;
        Z = z;
        Material = material;
        Layer = layer;
    }

    public int X { get; }
    public int Z { get; }
    public Material Material { get; }
    public int Layer { get; }
    public readonly List<MeshRenderer> Members = new();
    public readonly List<Mesh> Chunks = new();
    public Bounds Bounds = Bounds.Empty;
    public bool Dirty;
    internal int ListIndex = -1;
}

/// <summary>
/// Gathers static renderers into <see cref="StaticCell"/>s and merges each cell when it changed: once when the scene
/// first draws, again only for cells that gained or lost a member. The merged meshes replace the members' own draws.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Side of a cell on the ground, in world units: big enough for few draws, small enough to cull.</summary>
    public const float CellSize = 64f;

    readonly Dictionary<(int X, int Z, Material Material, int Layer), StaticCell> byKey = new();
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
        if (r.Cell is not null || r.PendingStatic) return;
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
        if (r.Cell is not { } cell) return;
        cell.Members.Remove(r);
        r.Cell = null;
        MarkDirty(cell);
    }

    /// <summary>Files new members into their cells and merges every cell that changed.</summary>
    public void Flush()
    {
        if (pending.Count == 0 && dirty.Count == 0) return;
        foreach (var r in pending)
        {
            r.PendingStatic = false;
            if (r.IsDestroyed || r.Mesh is null) continue;
            var centre = r.WorldBounds.Center;
            var key = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), r.Material, r.Entity.Layer);
            if (!byKey.TryGetValue(key, out var cell))
            {
                cell = new StaticCell(key.Item1, key.Item2, r.Material, key.Item4) { ListIndex = cells.Count };
                byKey[key] = cell;
                cells.Add(cell);
            }
            cell.Members.Add(r);
            r.Cell = cell;
            MarkDirty(cell);
        }
        pending.Clear();
        foreach (var cell in dirty) Merge(cell);
        dirty.Clear();
    }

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
            if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > StaticCell.MaxVertices) Close(cell);
            builder.Append(mesh, r.Transform.LocalToWorld);
        }
        if (builder.VertexCount > 0) Close(cell);
        if (cell.Members.Count == 0 && byKey.Remove((cell.X, cell.Z, cell.Material, cell.Layer)))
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
        cell.Chunks.Add(merged);
        cell.Bounds = cell.Bounds.Encapsulate(merged.Bounds);
        builder.Clear();
    }
}
