using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>The city's HUD: on-foot and big-map panels, the mini-map, the radar arrow and the task icons.</summary>
public sealed class GameUI : Behaviour
{
    static GameUI? instance;

    public static GameUI? Instance => Entity.Single(ref instance);

    /// <summary>One task of a mission: its object in the city and the template of its map icon.</summary>
    public sealed class Missiondata
    {
        public Entity? _Place;
        public string _icon = "";
    }

    /// <summary>The tasks of one mission.</summary>
    public sealed class levelsData
    {
        public Missiondata[] Mission_place = Array.Empty<Missiondata>();
    }

    public sealed class LocationUI
    {
        /// <summary>Per mission, index = mission number − 1.</summary>
        public levelsData[] Total_levels = Array.Empty<levelsData>();

        /// <summary>Fixed map markers (garage, shops).</summary>
        public Entity?[] spot_places = Array.Empty<Entity?>();
    }

    public LocationUI locationUI = new();

    /// <summary>Task map icons, index = task index of the current mission.</summary>
    public List<Entity?> icons = new();

    /// <summary>Whether the big map is open (Esc closes it before anything else in the city).</summary>
    public bool BigMapOpen => false;

    public void ReAssignMissionRef() { }

    public void ShowWeaponBtns(bool status) { }

    public void ShowBigMap(bool active) { }

    public void MapSize(float value) { }

    public void PauseGame() { }

    public void FreeCoins() { }
}
