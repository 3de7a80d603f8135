/*
 * Guards against class-level lookups handing out objects of an engine that has ended. Reflection
 * gathers the game's public static properties and fields of a Component type, and the main test
 * reads them in two scenes of a first engine, disposes it, and checks that what was found is dead.
 * It then reads the same lookups under a second engine and accepts only that engine's objects or
 * null. A second test exercises the cache behind Entity.Single directly.
 */
using System.Reflection;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Platform;

namespace SmallCity.Tests.Shell;

/// <summary>Class-level lookups belong to the engine that made their objects: a later engine never sees them.</summary>
public class OwnedStateTests
{
    /// <summary>Every class-level property or field of the game that hands out one object (Instance, Insance, obj, mee…).</summary>
    static List<MemberInfo> SingleObjectLookups()
    {
        var list = new List<MemberInfo>();
        foreach (var type in typeof(GameScenes).Assembly.GetTypes())
        {
            // DeclaredOnly lists a member at the type that declares it and not again at derived
            // types. Index properties are passed over because Read supplies no arguments, and
            // constants because they cannot hold a live object.
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var p in type.GetProperties(flags))
                if (typeof(Component).IsAssignableFrom(p.PropertyType) && p.GetIndexParameters().Length == 0) list.Add(p);
            foreach (var f in type.GetFields(flags))
                if (typeof(Component).IsAssignableFrom(f.FieldType) && !f.IsLiteral) list.Add(f);
        }
        return list;
    }

    /// <summary>
    /// The target is null because the members are static. Reading a property runs its getter, which
    /// may create the object.
    /// </summary>
    static Component? Read(MemberInfo m) => m switch
    {
        PropertyInfo p => p.GetValue(null) as Component,
        FieldInfo f => f.GetValue(null) as Component,
        _ => null,
    };

    [Fact]
    public void After_one_engine_is_disposed_a_new_engines_lookups_find_only_its_own_objects()
    {
        var lookups = SingleObjectLookups();
        // Without these checks, a search that found nothing would let the loops below pass with
        // nothing tested.
        Assert.Contains(lookups, m => m.Name == "Instance" && m.DeclaringType!.Name == "LevelSelectionHandler");
        Assert.Contains(lookups, m => m.Name == "Insance");

        var old = new List<(MemberInfo Lookup, Component Found)>();
        using (var first = new TestEngine())
        {
            // Two scenes are visited because a lookup can be null until a scene holding its object
            // loads; nulls are not recorded.
            foreach (var scene in new[] { SceneNames.MENU, SceneNames.LEVELSELECTION })
            {
                first.LoadGameScene(scene);
                first.Step(3);
                foreach (var m in lookups)
                    if (Read(m) is { } found) old.Add((m, found));
            }
            // Objects kept across scenes are ended with the engine too.
            var kept = new Entity("Kept").AddComponent<Recorder>();
            kept.Entity.KeepAcrossScenes();
            first.Step();
            // The engine is ended by hand inside the using block, so the kept object can be
            // examined straight afterwards.
            first.Engine.Dispose();
            Assert.False(kept.IsAlive());
            Assert.Equal("r.destroyed", kept.Journal[^1]);
        }
        // Assert.All passes on an empty list, so this proves that objects were recorded.
        Assert.Contains(old, o => o.Lookup.Name == "Instance" && o.Lookup.DeclaringType!.Name == "WeaponSelection");
        Assert.All(old, o => Assert.False(o.Found.IsAlive(), $"{o.Lookup.DeclaringType!.Name}.{o.Lookup.Name} outlived its engine"));

        using var second = new TestEngine();
        second.LoadGameScene(SceneNames.LEVELSELECTION);
        second.Step(3);
        // Some lookups make their object on first use (the sound player); read them all before listing this engine's objects.
        var now = lookups.Select(m => (Lookup: m, Found: Read(m))).ToList();
        // Hidden objects are included, since a lookup may rightly return a page that is not
        // showing.
        var own = Entity.FindAll<Component>(includeInactive: true).ToHashSet();
        foreach (var (m, found) in now)
        {
            string name = $"{m.DeclaringType!.Name}.{m.Name}";
            Assert.True(found is null || own.Contains(found), $"{name} handed out another engine's object");
            Assert.DoesNotContain(old, o => ReferenceEquals(o.Found, found));
        }
        // The second engine loaded only the level selection, so the menu's handler has to be null
        // and not the one left from the first engine.
        Assert.NotNull(SmallCity.Frontend.LevelSelectionHandler.Instance);
        Assert.Null(SmallCity.Frontend.MenuPageHandler.Instance);
    }

    [Fact]
    public void A_single_instance_lookup_finds_a_hidden_object_but_prefers_a_shown_one()
    {
        using var t = new TestEngine();
        Recorder? cache = null;
        var hidden = new Entity("Hidden").AddComponent<Recorder>();
        hidden.Entity.SetActive(false);
        Assert.Same(hidden, Entity.Single(ref cache));

        // Clearing the cache forces a new search, which has to choose the shown object although
        // the hidden one was made first.
        cache = null;
        var shown = new Entity("Shown").AddComponent<Recorder>();
        Assert.Same(shown, Entity.Single(ref cache));

        // The cache still refers to the destroyed object here, so the lookup must notice that it
        // is dead and search again.
        shown.Entity.Destroy();
        t.Step();
        Assert.Same(hidden, Entity.Single(ref cache));
    }
}
