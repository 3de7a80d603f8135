using System.Diagnostics;
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// F3's numbers: frame and physics time averaged over the last second, draw calls, collections and bytes
/// allocated per frame, live entities. The text is rebuilt once a second so the overlay barely skews what it shows.
/// </summary>
internal sealed class DebugOverlay
{
    public bool Visible { get; set; }

    double windowStart = -1;
    int frames;
    double frameSeconds, physicsSeconds;
    long allocated;
    long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    int lastDrawCalls;
    string[] lines = ["measuring…"];

    /// <summary>Called once per frame by the host, after the frame ran.</summary>
    public void Record(Engine engine, float frameDelta, int drawCalls)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        allocated += now - lastAllocated;
        lastAllocated = now;
        frameSeconds += frameDelta;
        physicsSeconds += engine.LastPhysicsSeconds;
        lastDrawCalls = drawCalls;
        frames++;
        double clock = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (windowStart < 0) windowStart = clock;
        if (clock - windowStart < 1.0) return;
        if (Visible) Describe(engine, clock);
        windowStart = clock;
        frames = 0;
        frameSeconds = physicsSeconds = 0;
        allocated = 0;
    }

    void Describe(Engine engine, double clock)
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame {frameSeconds * 1000 / frames:0.00} ms ({frames / (clock - windowStart):0} fps)\n" +
            $"physics {physicsSeconds * 1000 / frames:0.00} ms\n" +
            $"draw calls {lastDrawCalls}\n" +
            $"GC {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}\n" +
            $"allocated {allocated / frames:N0} B/frame\n" +
            $"entities {engine.LiveEntityCount}");
        lines = text.Split('\n');
    }

    public void Draw(Renderer renderer)
    {
        const float px = 16f, pad = 8f, lineHeight = 20f;
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, renderer.MeasureText(line, px));
        var panel = new PixelRect(8, 8, width + pad * 2, lines.Length * lineHeight + pad * 2 - (lineHeight - px));
        var back = new Rgba(10, 14, 20, 190);
        renderer.FillRect(panel, 6f, back, back, panel.Y, panel.Height);
        for (int i = 0; i < lines.Length; i++)
            renderer.DrawText(lines[i], new Vector2(panel.X + pad, panel.Y + pad + i * lineHeight), px, new Rgba(230, 240, 210));
    }
}
