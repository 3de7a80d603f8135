/*
 * Loads the gameplay scene in a TestEngine and compares the built city with its data: object
 * counts, tags and bodies, camera light and fog, and the movers on their ground. One test checks
 * the walkable area of the built-in city without loading a scene, using Classify as a second,
 * independent answer for each sampled point. Another damages the data file on disk and expects a
 * city all the same. The scene tests read most expected counts from CityData, so a change to the
 * data does not need a change here.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.World;

public class CitySceneTests
{
    /// <summary>
    /// Includes inactive entities, because the scene keeps some switched off, such as CityCamera
    /// while the player's camera draws.
    /// </summary>
    static List<T> All<T>() where T : class => Entity.FindAll<T>(includeInactive: true);

    [Fact]
    public void The_city_builds_within_budget_with_its_tags_and_bodies()
    {
        using var t = new TestEngine();
        // Set to true beforehand, so that the check after loading proves that the scene clears
        // this static flag.
        PlayerCharacter.isCriminal = true;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step(2);
        var city = CityData.Load();
        var report = CityScene.LastReport!;

        Assert.False(PlayerCharacter.isCriminal);
        // About 1,620 for the city, its traffic, missions and pages; the armoury's weapons waiting to be handed out
        // add about 80; the people fill in over the first frames (two entities each, the caps' 48 in all).
        Assert.InRange(t.Engine.LiveEntityCount, 400, 1800);

        var renderers = All<MeshRenderer>();
        int statics = renderers.Count(r => r.IsStatic);
        // Both sides count inactive renderers too, since All includes them.
        Assert.Equal(report.StaticRenderers, statics);
        // The landscape past the edge and the lettered sign faces are static renderers of their own; the batcher
        // still merges them per material and cell, so this bounds the draw calls, not the content.
        Assert.InRange(statics, 30, 160);
        Assert.InRange(report.Vertices, 30_000, 200_000);

        var water = Entity.FindAllWithTag("Water");
        Assert.Equal(city.File.water.Count, water.Count);
        Assert.All(water, w => Assert.True(w.GetComponent<BoxCollider>()!.IsTrigger));

        Assert.Equal(city.Layout.Intersections.Count * 2, Entity.FindAllWithTag("TrafficLight").Count);
        Assert.All(Entity.FindAllWithTag("TrafficLight"), e => Assert.NotNull(e.GetComponent<BoxCollider>()));

        var lamps = Entity.FindAllWithTag("TowerLight");
        Assert.InRange(lamps.Count, 30, 120);
        Assert.All(lamps, l => Assert.True(l.GetComponent<Rigidbody>()!.IsKinematic));

        // A lower bound only: more entities may carry the tag than the report counts as buildings.
        Assert.True(Entity.FindAllWithTag("Walls").Count >= report.Buildings);
        // Traffic and parked cars are real bodies; the people come and go round the player, made out of view.
        Assert.All(Entity.FindAllWithTag(TrafficCars.AiVehicleTag), c => Assert.NotNull(c.GetComponent<CarPhysics>()));
        Assert.Equal(city.File.traffic!.pedestrians, SmallCity.Combat.PeoplePopulation.Instance!.pedestrianCap);
        Assert.All(Entity.FindAllWithTag(CityBuilder.MoverTag), m => Assert.True(m.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Equal(city.File.coins.Count, All<MakeMoney>().Count);
        foreach (var tag in (string[])["showBoatButton", "hideBoatButton"])
            Assert.Equal(city.File.boatTriggers.Count(b => b.tag == tag), Entity.FindAllWithTag(tag).Count);
        // Helipads have no tag of their own, so they are recognised by the start of their name.
        Assert.Equal(city.File.helipads.Count, Entity.FindAllWithTag("Untagged").Count(e => e.Name.StartsWith("Helipad ", StringComparison.Ordinal)));

        // The map plane lies under the city on the map-only layer, which the street cameras leave out.
        var plane = Entity.Find("MapPlane")!;
        Assert.Equal(Camera.MapOnlyLayer, plane.Layer);
        Assert.True(plane.Transform.Position.Y < CityBuilder.GroundBottom);
        // Street cameras are picked out as those that draw the world in perspective straight to
        // the screen. A camera with a target texture or an orthographic view is left out, as it
        // may be meant to see the map layer.
        foreach (var c in All<Camera>().Where(c => c.DrawsWorld && c.TargetTexture is null && !c.Orthographic))
            Assert.False(c.Sees(Camera.MapOnlyLayer), c.Entity.Name);

        // The player is spawned at the default spawn; the missions manager then puts it at the mission's start.
        var missions = SmallCity.Missions.MissionsManager.Instance!;
        // Missions count from 1 and the list from 0, hence the minus one.
        var spawn = missions.allmissions[SmallCity.Missions.MissionsManager.currentMission - 1].Find("PlayerPos")!.Position;
        var player = Entity.FindWithTag("Player")!;
        // Both heights are set to 0, so a player who has dropped or settled a little still counts
        // as being at the start.
        Assert.True(Vector3.Distance(new Vector3(spawn.X, 0, spawn.Z), new Vector3(player.Transform.Position.X, 0, player.Transform.Position.Z)) < 1f);
        Assert.NotNull(Entity.Find("LoadingObject"));
    }

    [Fact]
    public void Every_street_camera_takes_the_citys_daylight_even_one_made_later_and_the_menu_has_its_own()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.Step();
        // Made after the scene has loaded and given one frame, so daylight applied just once at
        // load would miss this camera.
        var later = new Entity("VehicleCamera").AddComponent<Camera>();
        t.Step();
        var player = Entity.FindWithTag("Player")!.GetComponent<PlayerCharacter>()!.cam!.Entity.GetComponent<Camera>()!;
        var standIn = All<Camera>().Single(c => c.Entity.Name == "CityCamera");
        foreach (var c in new[] { later, player, standIn })
        {
            Assert.Equal(CityView.Daylight.Sky, c.Background);
            Assert.Equal(CityView.Daylight.Zenith, c.Zenith);
            // The far plane at 270 lies beyond the fog's end at 260, so things are fully fogged
            // before they are cut off.
            Assert.Equal((80f, 260f, 270f), (c.FogStart, c.FogEnd, c.Far));
        }
        Assert.NotNull(CityView.Daylight.Zenith);
        Assert.False(standIn.Entity.ActiveSelf, "the player's camera draws, so the stand-in steps back");

        // One frame down and one frame up, so that the next press of the same key counts as a new
        // one.
        void Press(Key key)
        {
            t.Engine.Input.SetKey(key, true);
            t.Step();
            t.Engine.Input.SetKey(key, false);
            t.Step();
        }
        // The view from above sees the whole city, then gives the street fog back.
        Press(Key.O);
        Assert.True(standIn.Entity.ActiveSelf);
        Assert.Equal((700f, 1300f, 1400f), (standIn.FogStart, standIn.FogEnd, standIn.Far));
        Press(Key.O);
        Assert.False(standIn.Entity.ActiveSelf);
        Assert.Equal((80f, 260f, 270f), (standIn.FogStart, standIn.FogEnd, standIn.Far));

        t.LoadGameScene(SceneNames.MENU);
        // No frame runs between adding this camera and reading it, so the menu's settings must be
        // in place as soon as the component is added.
        var menuCamera = new Entity("MenuCamera").AddComponent<Camera>();
        Assert.Equal(Theme.Sky, menuCamera.Background);
        Assert.NotNull(menuCamera.Zenith);
        Assert.NotEqual(CityView.Daylight.Zenith, menuCamera.Zenith);
        Assert.Equal((70f, 190f, SceneEnvironment.Default.Far), (menuCamera.FogStart, menuCamera.FogEnd, menuCamera.Far));
    }

    [Fact]
    public void The_stand_in_walkers_move_along_sidewalks()
    {
        using var t = new TestEngine();
        t.LoadGameScene(SceneNames.GAMEPLAY);
        var city = CityData.Load();
        var area = WalkableArea.Instance!;
        var movers = Entity.FindAllWithTag(CityBuilder.MoverTag);
        // ToList reads the positions now. Select alone is lazy and would read them after the walk,
        // making each distance 0.
        var before = movers.Select(m => m.Transform.Position).ToList();
        t.StepSeconds(3f);
        for (int i = 0; i < movers.Count; i++)
        {
            var p = movers[i].Transform.Position;
            Assert.True(Vector3.Distance(before[i], p) > 2f, $"{movers[i].Name} did not move");
            // Movers are told apart by name: those starting with "Pedestrian" must be on the
            // walkable area, the others on a road.
            if (movers[i].Name.StartsWith("Pedestrian", StringComparison.Ordinal)) Assert.True(area.Contains(p.X, p.Z), $"pedestrian off the walkable area at {p}");
            else Assert.Contains(city.Layout.Roads, r => r.Contains(p.X, p.Z, 0.5f));
        }
    }

    // Classified from the streets themselves, not from the layout's rectangles.
    static string Classify(CityData city, float x, float z)
    {
        float road = city.RoadHalfWidth, half = city.CorridorHalfWidth;
        bool inBand = false, inRoad = false;
        foreach (var s in city.File.streets)
        {
            // A street along x keeps its z coordinate in at; the other axis swaps the roles. With
            // axis "x", at 40 and the point (30, 43), across is 3 and along is 30.
            float across = s.axis == "x" ? z - s.at : x - s.at, along = s.axis == "x" ? x : z;
            if (along < s.from || along > s.to) continue;
            float d = MathF.Abs(across);
            // The small tolerance gives a point exactly on the kerb to the sidewalk. With
            // half-widths of, say, 5 and 8, a distance of 5 is not below 4.99 but is within 8.01.
            if (d < road - 0.01f) inRoad = true;
            else if (d <= half + 0.01f) inBand = true;
        }
        // One street sets at most one flag for a point, so both together mean that one street's
        // sidewalk band meets another's road: a crossing. This is why the loop must look at all
        // streets instead of stopping at the first match.
        if (inRoad) return inBand ? "crossing" : "road";
        if (inBand) return "sidewalk";
        foreach (var b in city.File.blocks)
            if (GroundRect.From(b.min, b.max).Contains(x, z)) return b.kind is "park" or "square" ? "open" : "building";
        foreach (var w in city.File.walkways) if (GroundRect.From(w.min, w.max).Contains(x, z)) return "open";
        foreach (var p in city.File.piers) if (GroundRect.From(p.min, p.max).Contains(x, z)) return "open";
        return "nothing";
    }

    [Fact]
    public void The_walkable_area_covers_sidewalks_crossings_and_squares_only()
    {
        using var t = new TestEngine();
        var city = CityData.BuiltIn();
        var area = WalkableArea.Build(city.Layout);
        var tris = area.Triangles;
        Assert.NotEmpty(tris);
        var seen = new HashSet<string>();
        foreach (var tri in tris)
        {
            Assert.True(tri.Area > 0.1f);
            var c = tri.Centroid;
            // Samples the centroid and a point near each corner, moved 5% of the way inwards. The
            // corners themselves lie on borders, where the neighbouring kind could be reported. A
            // corner at (0, 0) with its centroid at (10, 10) is sampled at (0.5, 0.5).
            foreach (var v in (Vector3[])[c, Vector3.Lerp(tri.A, c, 0.05f), Vector3.Lerp(tri.B, c, 0.05f), Vector3.Lerp(tri.C, c, 0.05f)])
            {
                var kind = Classify(city, v.X, v.Z);
                Assert.True(kind is "sidewalk" or "crossing" or "open", $"{tri.Kind} triangle point {v} lies on {kind}");
                seen.Add(kind);
            }
        }
        // Shows that each allowed kind really occurs; an area made of sidewalks alone would pass
        // the loop above. Sorting is needed because a HashSet promises no order.
        Assert.Equal(["crossing", "open", "sidewalk"], seen.Order());

        // Rectangles do not overlap, so the area is counted once.
        var rects = city.Layout.Walk;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i]} overlaps {rects[j]}");
        // The tolerance of 0.5 takes up the float rounding that builds up over many triangles.
        Assert.Equal(rects.Sum(r => r.Rect.Area), tris.Sum(x => x.Area), 0.5);

        var spawn = city.DefaultSpawn.position;
        Assert.True(area.Contains(spawn[0], spawn[2]), "the spawn stands on the walkable area");
        // The middle of a road and a building's lot are not walkable.
        var street = city.File.streets[0];
        Assert.False(area.Contains((street.from + 30), street.at));
        var block = city.File.blocks.First(b => b.kind == "buildings");
        // Center is a two-dimensional vector, so its Y is the ground's z.
        var centre = GroundRect.From(block.min, block.max).Center;
        Assert.False(area.Contains(centre.X, centre.Y));
    }

    [Fact]
    public void Loading_a_city_file_that_is_broken_still_gives_a_city()
    {
        using var t = new TestEngine();
        var path = Path.Combine(AppContext.BaseDirectory, "data", CityData.FileName);
        // The test edits the data file that the scene reads, so the text is kept here and written
        // back in finally. Otherwise a failed assertion would leave the broken file to later
        // tests.
        var original = File.ReadAllText(path);
        try
        {
            // Only the quoted name changes, so the file keeps its shape but lacks a required
            // place. Finding the landmark under its old name afterwards shows that the city was
            // not built from the edited text.
            File.WriteAllText(path, original.Replace("\"Curtis Hotel\"", "\"Curtis Motel\""));
            t.LoadGameScene(SceneNames.GAMEPLAY);
            Assert.True(t.Engine.Log.Contains("Missing place \"Curtis Hotel\"", LogLevel.Error));
            Assert.NotNull(CityScene.LastReport);
            Assert.NotNull(Entity.Find("Landmark Curtis Hotel"));
        }
        finally
        {
            File.WriteAllText(path, original);
        }
    }
}
