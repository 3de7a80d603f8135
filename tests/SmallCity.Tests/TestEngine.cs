using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;

// The game keeps class-level state (progress store listeners, the load in progress, the hub), so tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SmallCity.Tests;

/// <summary>A fresh engine with an empty store in a temporary folder of its own, and the game's static state reset.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(bool persistentStore = true, int seed = 1, bool rethrow = true)
    {
        Folder = persistentStore ? Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N")) : null;
        ResetGameStatics();
        Engine = new Engine(new EngineOptions
        {
            DataFolder = Folder,
            Seed = seed,
            EchoLog = false,
            LogFile = false,
            RethrowFailures = rethrow,
            StrictNames = true,
        });
    }

    public Engine Engine { get; }
    public string? Folder { get; }

    /// <summary>Runs one frame of 1/60 s, or <paramref name="frames"/> of them.</summary>
    public void Step(int frames = 1, float delta = 1f / 60f) => Engine.Step(frames, delta);

    public void StepSeconds(float seconds, float delta = 1f / 60f) => Engine.StepSeconds(seconds, delta);

    /// <summary>
    /// Runs frames of 1/60 s until <paramref name="done"/> or <paramref name="gameSeconds"/> of game time; false when
    /// the time ran out. For the simulation: a limit in real time would run more frames on an idle machine than on a
    /// loaded one, and a case that waits out its limit would end somewhere else each time.
    /// </summary>
    public bool StepUntilGame(Func<bool> done, float gameSeconds)
    {
        for (int i = 0; i < gameSeconds * 60f && !done(); i++) Step();
        return done();
    }

    /// <summary>Runs frames with real time passing (for network answers) until <paramref name="done"/>; false when the time ran out.</summary>
    public bool StepUntil(Func<bool> done, double maxSeconds = 10) => StepUntil(Engine, done, maxSeconds);

    /// <summary>The same for an engine of its own (a relaunch on the same data folder).</summary>
    public static bool StepUntil(Engine engine, Func<bool> done, double maxSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            engine.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Registers the game's scenes and loads one by name.</summary>
    public void LoadGameScene(string name)
    {
        if (!Engine.Scenes.Exists(name)) GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(name);
    }

    /// <summary>Closes the city's mission brief with Enter, as a player does, and waits until it has gone.</summary>
    public void CloseMissionBrief()
    {
        Engine.Input.SetKey(Key.Enter, true);
        Step();
        Engine.Input.SetKey(Key.Enter, false);
        StepSeconds(1f);
    }

    public static void ResetGameStatics()
    {
        StoreManager.ResetListeners();
        StoreManager.Coins = 0;
        LoadingObject.asyncObject = null;
        OrvaneConfigs.mee = null;
        OrvaneConfigs.ResetConfigStatics();
        OrvaneConfigs.ResetSocialStatics();
        NewUI.ResetStatics();
        Links.OpenOverride = null;
        SmallCity.Missions.MissionsManager.ResetStatics();
        SmallCity.Vehicles.Door.ResetStatics();
        SmallCity.Audio.SoundStatics.Reset();
        SmallCity.Frontend.MenuScene.ResetStatics();
        PlayerCharacter.ResetStatics();
        DrivingControl.ResetStatics();
        CityScene.ResetStatics();
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetGameStatics();
        if (Folder is not null && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
