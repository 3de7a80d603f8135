using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// A locked door with a trigger volume: the player without the mission's key is told to find it; with the key each
/// entry slides the door 5 units along its own x axis (one slide at a time).
/// </summary>
public sealed class Door : Behaviour
{
    public const float SlideBy = 5f, SlideTime = 1f;
    public const string NeedKey = "Find the Key to open the Door";

    /// <summary>Set when the player picks up a mission's door key; the scene's doors read it.</summary>
    public static bool gotKey;

    TweenHandle slide;

    internal static void ResetStatics() => gotKey = false;

    protected override void OnCreated() => gotKey = false;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Entity.Tag == "Player") PlayerEntered();
    }

    public void PlayerEntered()
    {
        if (!gotKey)
        {
            MissionsManager.Instance?.ShowExtraAlert(NeedKey);
            return;
        }
        if (slide.IsRunning) return;
        var to = Transform.Position + Transform.Right * SlideBy;
        slide = Tween.MoveTo(Entity, new TweenArgs(to) { Duration = SlideTime, Easing = Easing.OutExpo });
    }
}
