/*
 * Steps an engine through a little over one signal cycle and compares the lamps built for the city
 * with the `TrafficSignals` they were built from, for both groups of each junction.
 */
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

public class TrafficLampsTests
{
    // Over a whole cycle every head of every junction lights exactly the lamp its light shows.
    [Fact]
    public void Each_head_lights_the_lamp_of_its_light()
    {
        using var t = new TestEngine(persistentStore: false);
        var city = CityData.BuiltIn();
        var signals = new TrafficSignals(TrafficInCity.Graph(city));
        TrafficLamps lamps = null!;
        t.Engine.RunBatch(() => lamps = TrafficLamps.Build(CityBuilder.Begin(city), signals, stepsClock: true));
        var seen = new HashSet<SignalAspect>();
        // One cycle at 60 frames a second plus 60 frames more, so the clock has passed `Cycle` by
        // the final check.
        for (int frame = 0; frame < (int)(signals.Cycle * 60) + 60; frame++)
        {
            t.Step();
            if (frame % 10 != 0) continue;
            for (int j = 0; j < city.Layout.Intersections.Count; j++)
            for (int group = 0; group < 2; group++)
            {
                var aspect = signals.Aspect(j, group);
                seen.Add(aspect);
                // Going through all the aspects also catches a second lamp left lit beside the
                // right one.
                foreach (var a in Enum.GetValues<SignalAspect>())
                    Assert.Equal(a == aspect, lamps.Shows(j, group, a));
            }
        }
        Assert.Equal(3, seen.Count);
        Assert.True(signals.Time > signals.Cycle, "the lamps run the lights' clock when nothing else does");
    }
}
