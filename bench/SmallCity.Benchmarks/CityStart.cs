using SmallCity.Platform;
using SmallCity.Shell;

/// <summary>The city as a player sees it once a mission is under way: loaded, its brief closed with Enter, settled.</summary>
static class CityStart
{
    public static void Play(Engine engine)
    {
        engine.Scenes.LoadNow(SceneNames.GAMEPLAY);
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
        engine.Input.SetKey(Key.Enter, true);
        engine.RunFrame(1f / 60f);
        engine.Input.SetKey(Key.Enter, false);
        for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60f);
    }
}
