using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Left and top edges inclusive, right and bottom exclusive, so neighbours never both claim a pixel.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>One interface element placed in the window: its pixel rectangle and the scale its drawing uses.</summary>
public readonly record struct UiPlacement(Entity Entity, Canvas Canvas, PixelRect Rect, float Scale);

/// <summary>
/// Where interface elements land in the window. Pure arithmetic over the entity tree, shared by the
/// renderer, hit-testing and scripted clicks, so what is drawn is exactly what is clicked.
/// <para>
/// The reference resolution is scaled uniformly by min(w/1280, h/720); the canvas then spans the whole window
/// in reference units. A <see cref="UiRect"/> resolves inside its parent's rectangle (+Y up): anchors pick points
/// of the parent, <see cref="UiRect.Size"/> adds to the anchored span, the pivot sits at the anchors' reference point
/// (weighted by the pivot) moved by the entity's local x, y, and the local scale grows the element around its pivot
/// and carries on to its children. An entity without a UiRect fills its parent. Rotation is ignored.
/// </para>
/// </summary>
public static class UiLayout
{
    /// <summary>Pixels per reference unit for a window of <paramref name="windowSize"/> pixels.</summary>
    public static float CanvasScale(Vector2 windowSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0) return 1f;
        return MathF.Min(windowSize.X / Canvas.ReferenceSize.X, windowSize.Y / Canvas.ReferenceSize.Y);
    }

    /// <summary>The canvas rectangle in reference units: the whole window.</summary>
    public static Vector2 CanvasSize(Vector2 windowSize) => windowSize / CanvasScale(windowSize);

    /// <summary>Active, enabled canvases in drawing order: by sort order, then creation order.</summary>
    public static List<Canvas> Canvases(Engine engine)
    {
        var list = new List<Canvas>();
        CollectCanvases(engine, list);
        return list;
    }

    internal static void CollectCanvases(Engine engine, List<Canvas> into)
    {
        into.Clear();
        var all = Canvas.CreatedIn(engine);
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) into.Add(all[i]);
        // A stable order: by sort order, then by when the canvas's entity was made.
        for (int i = 1; i < into.Count; i++)
        {
            var item = into[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(into[j], item))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Entity.RegistryIndex > b.Entity.RegistryIndex);

    /// <summary>
    /// Appends every active element of <paramref name="canvas"/> in drawing order (depth-first, children in order),
    /// starting with the canvas entity itself. Nested canvases are left out: they draw in their own turn.
    /// </summary>
    public static void Collect(Canvas canvas, Vector2 windowSize, List<UiPlacement> into)
    {
        if (!canvas.IsActiveAndEnabled) return;
        float scale = CanvasScale(windowSize);
        var size = windowSize / scale;
        var root = new Frame(Vector2.Zero, size, Vector2.One);
        into.Add(new UiPlacement(canvas.Entity, canvas, ToPixels(root, size, scale), scale));
        var children = canvas.Entity.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Entity, root, canvas, size, scale, into);
    }

    static void Walk(Entity e, in Frame parent, Canvas canvas, Vector2 canvasSize, float scale, List<UiPlacement> into)
    {
        if (!e.ActiveInHierarchy || e.GetComponent<Canvas>() is not null) return;
        var frame = Resolve(e, parent);
        into.Add(new UiPlacement(e, canvas, ToPixels(frame, canvasSize, scale), scale * frame.Scale.Y));
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Entity, frame, canvas, canvasSize, scale, into);
    }

    /// <summary>The element's rectangle in window pixels, or null when it is not an active element under an active canvas.</summary>
    public static PixelRect? RectOf(Entity element, Vector2 windowSize)
    {
        if (!element.ActiveInHierarchy) return null;
        var chain = new List<Entity>();
        Canvas? canvas = null;
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            canvas = t.Entity.GetComponent<Canvas>();
            if (canvas is not null) break;
            chain.Add(t.Entity);
        }
        if (canvas is null || !canvas.IsActiveAndEnabled) return null;
        float scale = CanvasScale(windowSize);
        var size = windowSize / scale;
        var frame = new Frame(Vector2.Zero, size, Vector2.One);
        for (int i = chain.Count - 1; i >= 0; i--) frame = Resolve(chain[i], frame);
        return ToPixels(frame, size, scale);
    }

    /// <summary>
    /// The topmost element under <paramref name="pixel"/>: the last drawn one whose rectangle holds it among
    /// those <paramref name="accept"/> takes (by default elements that draw something: an enabled image or label).
    /// </summary>
    public static Entity? HitTest(Engine engine, Vector2 windowSize, Vector2 pixel, Func<Entity, bool>? accept = null)
    {
        // Runs every frame for the pointer: the lists are kept and reused, so nothing is allocated.
        accept ??= drawsTest;
        var canvases = hitCanvases ??= new List<Canvas>();
        var placements = hitPlacements ??= new List<UiPlacement>();
        Entity? hit = null;
        CollectCanvases(engine, canvases);
        for (int c = 0; c < canvases.Count; c++)
        {
            placements.Clear();
            Collect(canvases[c], windowSize, placements);
            for (int i = 0; i < placements.Count; i++)
            {
                var p = placements[i];
                if (p.Rect.Contains(pixel) && accept(p.Entity)) hit = p.Entity;
            }
        }
        canvases.Clear();
        placements.Clear();
        return hit;
    }

    static readonly Func<Entity, bool> drawsTest = TakesPointer;

    static bool TakesPointer(Entity e) =>
        e.GetComponent<UiImage>() is { IsActiveAndEnabled: true, PassesPointer: false } || e.GetComponent<Label>() is { IsActiveAndEnabled: true };
    [ThreadStatic] static List<Canvas>? hitCanvases;
    [ThreadStatic] static List<UiPlacement>? hitPlacements;

    /// <summary>The centre, in window pixels, of the topmost active element named <paramref name="name"/>; null when there is none.</summary>
    public static Vector2? CenterOf(Engine engine, Vector2 windowSize, string name)
    {
        Vector2? found = null;
        var placements = new List<UiPlacement>();
        foreach (var canvas in Canvases(engine))
        {
            placements.Clear();
            Collect(canvas, windowSize, placements);
            foreach (var p in placements)
                if (p.Entity.Name == name) found = p.Rect.Center;
        }
        return found;
    }

    static bool Draws(Entity e) =>
        e.GetComponent<UiImage>() is { IsActiveAndEnabled: true } || e.GetComponent<Label>() is { IsActiveAndEnabled: true };

    /// <summary>A resolved rectangle in reference units (+Y up) and the scale accumulated from the ancestors.</summary>
    readonly record struct Frame(Vector2 Min, Vector2 Size, Vector2 Scale);

    static Frame Resolve(Entity e, in Frame parent)
    {
        var rect = e.GetComponent<UiRect>();
        if (rect is null) return parent;
        var anchorMin = parent.Min + rect.AnchorMin * parent.Size;
        var anchorMax = parent.Min + rect.AnchorMax * parent.Size;
        // Sizes and offsets are in the parent's units, so a scaled panel scales everything inside it.
        var size = anchorMax - anchorMin + rect.Size * parent.Scale;
        var local = e.Transform.LocalPosition;
        var pivotAt = Vector2.Lerp(anchorMin, anchorMax, rect.Pivot) + new Vector2(local.X, local.Y) * parent.Scale;
        var own = e.Transform.LocalScale;
        var ownScale = new Vector2(own.X, own.Y);
        size *= ownScale;
        return new Frame(pivotAt - rect.Pivot * size, size, parent.Scale * ownScale);
    }

    static PixelRect ToPixels(in Frame f, Vector2 canvasSize, float scale)
    {
        // Flip to y down; a negative scale mirrors the rectangle, which still covers the same pixels.
        float x0 = f.Min.X, x1 = f.Min.X + f.Size.X;
        float y0 = f.Min.Y, y1 = f.Min.Y + f.Size.Y;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        return new PixelRect(x0 * scale, (canvasSize.Y - y1) * scale, (x1 - x0) * scale, (y1 - y0) * scale);
    }
}
