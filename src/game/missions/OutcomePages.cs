using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>Builds the city's level-complete, level-fail, death-banner and pause pages on the given canvas.</summary>
public static class OutcomePages
{
    public static void Build(Entity canvas)
    {
        new Entity(nameof(LevelComplete), canvas.Transform).AddComponent<LevelComplete>().Entity.SetActive(false);
        new Entity(nameof(LevelFail), canvas.Transform).AddComponent<LevelFail>().Entity.SetActive(false);
        new Entity(nameof(YouAreDeadPage), canvas.Transform).AddComponent<YouAreDeadPage>().Entity.SetActive(false);
        new Entity(nameof(PausePage), canvas.Transform).AddComponent<PausePage>().Entity.SetActive(false);
    }
}
