using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The player's crosshair (shown while aiming) and the pool of bullet-hole decals that shots reuse in turn.</summary>
public sealed class PlayerHud : Behaviour
{
    public const int PoolSize = 40;

    public List<Entity> bulletHoles = new(PoolSize);

    /// <summary>The decal the next hole takes; wraps to 0 past the last.</summary>
    public int nextBulletHole;

    public PlayerCharacter? player;
    public Entity? crosshair;
    Entity? canvas;

    protected override void OnCreated()
    {
        player ??= GetComponent<PlayerCharacter>();
        canvas = UiBuild.Canvas("PlayerHud", 2);
        crosshair = UiBuild.Element(canvas, "Crosshair", new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        var dot = UiBuild.Element(crosshair, "Dot", new Vector2(0.5f, 0.5f), new Vector2(5, 5));
        UiBuild.Image(dot, Rgba.White, 2.5f).PassesPointer = true; // never in the way of the fire button
        Bar("Up", new Vector2(0, 12), new Vector2(3, 11));
        Bar("Down", new Vector2(0, -12), new Vector2(3, 11));
        Bar("Left", new Vector2(-12, 0), new Vector2(11, 3));
        Bar("Right", new Vector2(12, 0), new Vector2(11, 3));
        crosshair.SetActive(false);
    }

    void Bar(string name, Vector2 offset, Vector2 size)
    {
        var bar = UiBuild.Element(crosshair!, name, new Vector2(0.5f, 0.5f), size, offset);
        var img = UiBuild.Image(bar, Rgba.White, 1f);
        img.Border = new Rgba(0, 0, 0, 160);
        img.PassesPointer = true;
    }

    protected override void OnStarted() => FillPool();

    /// <summary>Creates the hidden decals once.</summary>
    public void FillPool()
    {
        if (bulletHoles.Count > 0) return;
        for (int i = 0; i < PoolSize; i++)
        {
            bulletHoles.Add(Decal.Create("BulletHole", Decal.BulletHole)); // hidden until a shot places it
        }
    }

    /// <summary>The decal at the cursor, advancing and wrapping the cursor.</summary>
    public Entity? TakeBulletHole()
    {
        if (bulletHoles.Count == 0) return null;
        if (nextBulletHole >= bulletHoles.Count) nextBulletHole = 0;
        var hole = bulletHoles[nextBulletHole];
        nextBulletHole++;
        if (nextBulletHole >= bulletHoles.Count) nextBulletHole = 0;
        return hole;
    }

    protected override void OnDisabled() => crosshair?.SetActive(false);

    protected override void OnLateFrame()
    {
        bool show = player is { aim: true, dead: false };
        if (crosshair is not null && crosshair.ActiveSelf != show) crosshair.SetActive(show);
    }

    protected override void OnDestroyed()
    {
        if (canvas.IsAlive()) canvas.Destroy();
        foreach (var h in bulletHoles) if (h.IsAlive()) h.Destroy();
    }
}
