using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>Builds the city's HUD (<see cref="GameUI"/>): mini-map, radar, big map and the HUD buttons, on the given canvas.</summary>
public static class HudInCity
{
    public static GameUI Build(Entity canvas) => new Entity(nameof(GameUI), canvas.Transform).AddComponent<GameUI>();
}
