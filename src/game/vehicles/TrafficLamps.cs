using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>
/// The lit lamp of every traffic light head: one small glowing box in front of the red, amber or green lamp of the
/// scenery's heads, shown as the junction's light changes. The heads facing along X show the light of traffic along
/// X, the others that along Z. All heads of one junction and one way share a renderer, so a change is one toggle.
/// </summary>
public sealed class TrafficLamps : Behaviour
{
    // Lamp rows from the top of a head: red, amber, green (as the scenery draws them).
    static readonly float[] Rows = [0.4f, 0f, -0.4f];
    static readonly Rgba[] Glow = [Rgba.FromHex(0xFF4A3D), Rgba.FromHex(0xFFC928), Rgba.FromHex(0x5CFF7A)];

    /// <summary>The lights shown; with <see cref="stepsClock"/> this behaviour also runs their cycle (no traffic to do it).</summary>
    public TrafficSignals? signals;
    public bool stepsClock;

    // [junction * 6 + group * 3 + row]
    internal Entity[] lit = [];
    SignalAspect[] shown = [];

    /// <summary>
    /// Lamps for the city's traffic lights, reading <paramref name="signals"/> (the traffic's, or lights of their own
    /// that this runs when <paramref name="stepsClock"/>).
    /// </summary>
    public static TrafficLamps Build(CityBuildContext ctx, TrafficSignals signals, bool stepsClock)
    {
        var city = ctx.City;
        float road = city.RoadHalfWidth, kerb = city.Style.kerb;
        var root = new Entity("TrafficLamps", ctx.Root.Transform);
        var material = new Material(Rgba.White) { Unlit = true };
        var lamps = root.AddComponent<TrafficLamps>();
        var crossings = city.Layout.Intersections;
        lamps.lit = new Entity[crossings.Count * 6];
        lamps.shown = new SignalAspect[crossings.Count * 2];
        for (int j = 0; j < crossings.Count; j++)
        {
            var x = crossings[j];
            for (int group = 0; group < 2; group++)
            for (int row = 0; row < 3; row++)
            {
                var m = new CityMesh();
                // The two poles stand on opposite corners, each with a head facing each road (as the scenery builds them).
                foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (-1f, -1f)])
                {
                    var at = new Vector3(x.X + sx * (road + 0.8f), kerb, x.Z + sz * (road + 0.8f));
                    if (group == 1)
                    {
                        var head = new Vector3(at.X, at.Y + 4.4f, at.Z - sz * 0.35f);
                        m.Box(head + new Vector3(0, Rows[row], -sz * 0.22f), new Vector3(0.28f, 0.28f, 0.02f), 0, Glow[row]);
                    }
                    else
                    {
                        var head = new Vector3(at.X - sx * 0.35f, at.Y + 4.4f, at.Z);
                        m.Box(head + new Vector3(-sx * 0.22f, Rows[row], 0), new Vector3(0.02f, 0.28f, 0.28f), 0, Glow[row]);
                    }
                }
                var e = new Entity($"Lamp {j} {(group == 0 ? "X" : "Z")} {row}", root.Transform);
                ctx.Moving(e, m.ToMesh()).Material = material;
                lamps.lit[j * 6 + group * 3 + row] = e;
            }
        }
        lamps.signals = signals;
        lamps.stepsClock = stepsClock;
        lamps.ShowAll();
        return lamps;
    }

    static int Row(SignalAspect a) => a switch { SignalAspect.Red => 0, SignalAspect.Amber => 1, _ => 2 };

    void ShowAll()
    {
        if (signals is null) return;
        for (int i = 0; i < shown.Length; i++)
        {
            shown[i] = signals.Aspect(i / 2, i % 2);
            for (int row = 0; row < 3; row++) lit[i * 3 + row].SetActive(row == Row(shown[i]));
        }
    }

    protected override void OnFrame()
    {
        if (signals is null) return;
        if (stepsClock) signals.Step(GameTime.Delta);
        for (int i = 0; i < shown.Length; i++)
        {
            var now = signals.Aspect(i / 2, i % 2);
            if (now == shown[i]) continue;
            lit[i * 3 + Row(shown[i])].SetActive(false);
            lit[i * 3 + Row(now)].SetActive(true);
            shown[i] = now;
        }
    }

    /// <summary>Whether the lamp of <paramref name="aspect"/> shows at a junction for traffic of a group (0 along X, 1 along Z).</summary>
    public bool Shows(int junction, int group, SignalAspect aspect) => lit[junction * 6 + group * 3 + Row(aspect)].ActiveSelf;
}
