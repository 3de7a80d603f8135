using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// The in-city showroom: hidden until its button is pressed, then its vehicles stand on the stand and the player is
/// moved in front of them.
/// </summary>
public sealed class Garage : Behaviour
{
    public List<Entity> AllVehicles = new();
    public Transform? playerPosition;

    protected override void OnStarted() => Entity.SetActive(false);

    protected override void OnEnabled()
    {
        foreach (var v in AllVehicles) if (v.IsAlive()) v.SetActive(true);
    }

    protected override void OnDisabled()
    {
        foreach (var v in AllVehicles) if (v.IsAlive()) v.SetActive(false);
    }

    public void ShowGarage()
    {
        if (OrvaneConfigs.mee is { } hub) hub.showAnyRewardedVideo(RovoRewardType.other);
        Entity.SetActive(true);
        PlacePlayer();
    }

    public void PlacePlayer()
    {
        if (playerPosition is null) return;
        var player = FindPlayer();
        if (player is null) return;
        player.Position = playerPosition.Position;
    }

    /// <summary>The player's root: the character, or whatever is tagged "Player" until the character exists.</summary>
    static Transform? FindPlayer() =>
        Entity.FindFirst<PlayerCharacter>()?.Transform ?? Entity.FindWithTag("Player")?.Transform;
}

/// <summary>The "Garage" button on the city's HUD: shown while the player is near the garage, opens it when pressed.</summary>
public sealed class GarageButton : Behaviour
{
    public Garage? garage;
    public Entity? button;
    public Vector3 centre;
    public float radius = 20f;

    PlayerCharacter? player;

    protected override void OnCreated()
    {
        if (button?.GetComponent<Button>() is { } b) b.Clicked += Press;
        button?.SetActive(false);
    }

    public void Press()
    {
        garage?.ShowGarage();
        button?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (button is null || garage is null) return;
        var p = Entity.Single(ref player);
        bool near = p is not null && !garage.Entity.ActiveSelf && Vector3.DistanceSquared(p.Transform.Position, centre) <= radius * radius;
        if (near != button.ActiveSelf) button.SetActive(near);
    }
}
