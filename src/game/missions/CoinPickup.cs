using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>The coin pickup template: a spinning gold coin over a trigger sphere the player walks into.</summary>
public static class CoinPickup
{
    public const int DefaultValue = 50;
    public const float PickupRadius = 0.9f;

    public static Entity Create()
    {
        var e = new Entity("CoinPickup");
        var trigger = e.AddComponent<SphereCollider>();
        trigger.Radius = PickupRadius;
        trigger.IsTrigger = true;
        e.AddComponent<MakeMoney>().Value = DefaultValue;

        var face = new Entity("Coin", e.Transform);
        face.Transform.LocalScale = new Vector3(1.0f, 0.16f, 1.0f);
        face.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var shape = face.AddComponent<Shape>();
        shape.Kind = ShapeKind.Cylinder;
        shape.Color = Theme.Gold;
        // Stood on its edge, it turns about the vertical to catch the eye from down the street.
        var spin = e.AddComponent<ItemSpin>();
        spin.item = face.Transform;
        spin.tilt = 90f;
        spin.degreesPerSecond = 120f;
        return e;
    }
}
