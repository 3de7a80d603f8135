using System.Numerics;
using SmallCity.Audio;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Combat;

/// <summary>
/// The player's combat read-out, in the HUD's look: the gun in hand with its clip and spare bullets (bottom right), a
/// hit marker round the crosshair with a tick for a hit and a chime for a kill, and a red flash with a mark pointing to
/// where the hurt came from.
/// </summary>
public sealed class CombatHud : Behaviour
{
    public const float MarkerTime = 0.18f, HurtTime = 0.45f;

    public PlayerCharacter? player;

    Entity? canvas, weaponPanel, iconBox, marker, hurtFlash, hurtMark;
    Label? ammoText, nameText;
    UiImage? flashImage;
    readonly UiImage?[] markerBars = new UiImage?[4];
    AudioSource? feedback;
    WeaponBase? shown;
    int shownClip = -1, shownSpare = -1;
    bool shownReloading;
    float markerLeft, hurtLeft;
    Vector3 hurtFrom;
    float lastLife;

    /// <summary>The last hit marker: true for a kill. For tests and the window's look.</summary>
    public bool? LastMarkKill { get; private set; }
    public int HurtCount { get; private set; }
    public bool HurtShowing => hurtFlash is { ActiveSelf: true };
    public string AmmoText => ammoText?.Text ?? "";
    public bool WeaponShowing => weaponPanel is { ActiveSelf: true };

    protected override void OnCreated()
    {
        player ??= GetComponent<PlayerCharacter>();
        lastLife = player?.life ?? 0;
        feedback = Entity.AddComponent<AudioSource>();
        canvas = UiBuild.Canvas("CombatHud", 2);

        hurtFlash = UiBuild.Stretch(canvas, "HurtFlash");
        flashImage = UiBuild.Image(hurtFlash, Rgba.FromHex(0xC62828).WithAlpha(0));
        flashImage.PassesPointer = true;
        hurtMark = UiBuild.Element(hurtFlash, "HurtMark", new Vector2(0.5f, 0.5f), new Vector2(64, 22));
        var mark = UiBuild.Image(hurtMark, Rgba.FromHex(0xFF5252), 11);
        mark.Border = Rgba.FromHex(0x5A0A0A, 200);
        mark.PassesPointer = true;
        hurtFlash.SetActive(false);

        marker = UiBuild.Element(canvas, "HitMarker", new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1 : 1, sy = i < 2 ? -1 : 1;
            var bar = UiBuild.Element(marker, "Tick" + i, new Vector2(0.5f, 0.5f), new Vector2(14, 4), new Vector2(sx * 15, sy * 15));
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * sy * MathF.PI / 4f);
            var img = UiBuild.Image(bar, Rgba.White, 2);
            img.Border = new Rgba(0, 0, 0, 160);
            img.PassesPointer = true;
            markerBars[i] = img;
        }
        marker.SetActive(false);

        weaponPanel = UiBuild.Element(canvas, "WeaponPanel", new Vector2(1, 0), new Vector2(300, 112), new Vector2(-24 - 150, 24 + 56));
        UiBuild.Image(weaponPanel, Theme.Panel, 22).Border = Theme.PanelBorder;
        iconBox = UiBuild.Element(weaponPanel, "Icon", new Vector2(0, 0.5f), new Vector2(400, 180), new Vector2(12 + 70, 8));
        iconBox.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        nameText = UiBuild.Text(UiBuild.Element(weaponPanel, "Name", new Vector2(0, 0), new Vector2(160, 26), new Vector2(12 + 80, 20)),
            "", 17, Theme.TextDim);
        ammoText = UiBuild.Text(UiBuild.Element(weaponPanel, "Ammo", new Vector2(1, 0.5f), new Vector2(130, 60), new Vector2(-12 - 65, 4)),
            "", 30, Theme.Text, TextAlign.Right, bold: true);
        weaponPanel.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (canvas.IsAlive()) canvas.Destroy();
    }

    /// <summary>A shot of the player's struck something that takes hits: the marker, and the tick or the kill's chime.</summary>
    public void ShowHit(bool killed)
    {
        LastMarkKill = killed;
        markerLeft = MarkerTime;
        var color = killed ? Rgba.FromHex(0xFF3B30) : Rgba.White;
        foreach (var img in markerBars) if (img is not null) img.Color = color;
        marker?.SetActive(true);
        Play(killed ? WeaponSounds.KillChime : WeaponSounds.HitTick);
    }

    /// <summary>The player was hurt by something at <paramref name="from"/>: the flash and the mark toward it.</summary>
    public void ShowHurt(Vector3 from)
    {
        hurtFrom = from;
        hurtLeft = HurtTime;
        HurtCount++;
        lastLife = player?.life ?? lastLife;
        hurtFlash?.SetActive(true);
        PlaceHurtMark();
    }

    void Play(AudioClip clip)
    {
        if (feedback is null) return;
        feedback.Mute = SoundManager2.ismutesound;
        feedback.PlayOneShot(clip);
    }

    protected override void OnLateFrame()
    {
        float dt = GameTime.Delta;
        if (player is not null && player.life < lastLife - 0.01f && hurtLeft <= 0)
            ShowHurt(player.Transform.Position + (player.cam?.Forward ?? Vector3.UnitZ)); // hurt by something unseen: mark ahead
        if (player is not null) lastLife = player.life;

        if (markerLeft > 0)
        {
            markerLeft -= dt;
            if (markerLeft <= 0) marker?.SetActive(false);
        }
        if (hurtLeft > 0)
        {
            hurtLeft -= dt;
            if (flashImage is not null) flashImage.Color = flashImage.Color.WithAlpha(0.4f * MathUtil.Clamp01(hurtLeft / HurtTime));
            PlaceHurtMark();
            if (hurtLeft <= 0) hurtFlash?.SetActive(false);
        }
        UpdateWeapon();
    }

    /// <summary>The mark sits on a ring round the centre, on the side the hurt came from as the camera sees it (up is ahead).</summary>
    void PlaceHurtMark()
    {
        if (hurtMark is null || player?.cam is not { } cam) return;
        var to = hurtFrom - player.Transform.Position;
        var fwd = cam.Forward with { Y = 0 };
        var right = cam.Right with { Y = 0 };
        if (fwd.LengthSquared() < 1e-6f || new Vector2(to.X, to.Z).LengthSquared() < 1e-6f) to = fwd;
        float x = Vector3.Dot(to, right), y = Vector3.Dot(to, fwd);
        float angle = MathF.Atan2(x, y);
        const float ring = 150f;
        hurtMark.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * ring, MathF.Cos(angle) * ring, 0);
        hurtMark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle);
    }

    void UpdateWeapon()
    {
        var w = player is { weaponEquipped: true, dead: false } ? player.currentWeapon as WeaponBase : null;
        if (w != shown)
        {
            shown = w;
            shownClip = shownSpare = -1;
            if (iconBox is not null)
            {
                for (int i = iconBox.Transform.ChildCount - 1; i >= 0; i--) iconBox.Transform.GetChild(i).Entity.Destroy();
                w?.icon?.Invoke(iconBox);
            }
            if (nameText is not null) nameText.Text = w?.weapon ?? "";
        }
        // At the wheel the driving instruments sit in this corner: the gun's panel makes way.
        bool show = w is not null && TrafficManager.Instance?.vehicleCamera is not { IsActiveAndEnabled: true };
        if (weaponPanel is not null && weaponPanel.ActiveSelf != show) weaponPanel.SetActive(show);
        if (w is null || ammoText is null) return;
        if (w.currentAmmo != shownClip || w.reloadBullets != shownSpare || w.reloadProgress != shownReloading)
        {
            shownClip = w.currentAmmo;
            shownSpare = w.reloadBullets;
            shownReloading = w.reloadProgress;
            ammoText.Text = w.reloadProgress ? "RELOAD" : w.currentAmmo + " / " + w.reloadBullets;
            ammoText.Color = w.currentAmmo == 0 && !w.reloadProgress ? Rgba.FromHex(0xFF5252) : Theme.Text;
        }
    }
}

/// <summary>
/// A gun's look when it fires: the flash at the muzzle for a few frames, and a tracer from the barrel to where each ray
/// ended. It also hands the shot's hits to the owner's HUD.
/// </summary>
public sealed class WeaponFx : Behaviour
{
    public const float FlashTime = 0.06f, TracerTime = 0.07f;
    public float flashSize = 0.3f;

    WeaponBase? weapon;
    Entity? flash;
    readonly List<Entity> tracers = new();
    float flashLeft, tracerLeft;

    protected override void OnCreated()
    {
        weapon = GetComponent<WeaponBase>();
        if (weapon is null) return;
        weapon.Fired += OnFired;
        if (weapon.Barrel is { } barrel)
        {
            flash = CombatEffects.MuzzleFlash(barrel, Vector3.Zero, flashSize);
            flash.SetActive(false);
        }
    }

    void OnFired(WeaponBase w, ShotReport shot)
    {
        flash?.SetActive(true);
        flashLeft = FlashTime;
        int n = 0;
        foreach (var (point, _) in shot.Ends)
        {
            if (n == tracers.Count) tracers.Add(CombatEffects.Tracer());
            // Pellets' streaks are finer than a rifle's.
            CombatEffects.PlaceTracer(tracers[n], shot.From, point, w.raysPerShot > 1 ? 0.012f : 0.022f);
            n++;
        }
        for (int i = n; i < tracers.Count; i++) tracers[i].SetActive(false);
        tracerLeft = TracerTime;
        if (shot.Hits > 0) w.pB?.GetComponent<CombatHud>()?.ShowHit(shot.Kills > 0);
    }

    protected override void OnFrame()
    {
        float dt = GameTime.Delta;
        if (flashLeft > 0 && (flashLeft -= dt) <= 0) flash?.SetActive(false);
        if (tracerLeft > 0 && (tracerLeft -= dt) <= 0)
            foreach (var t in tracers) t.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        foreach (var t in tracers) if (t.IsAlive()) t.Destroy();
    }
}
