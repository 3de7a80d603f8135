using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// Base of every full-screen page: the slide-in with overshoot, the buttons popping in one after another,
/// the element rows flying in, the optional second panel and background fade, and the matching exit.
/// A page calls <see cref="Initialzepage"/> when created, hides itself, and calls <see cref="Open"/> each time it is shown.
/// </summary>
public class PageAnimationBase : Behaviour
{
    public enum AnimDirection { top = 0, bottom = 1, left = 2, right = 3, none = 4 }

    const float EnterTime = 0.5f, ExitDelay = 0.5f, ExitTime = 0.3f;
    const float Panel2EnterDelay = 0.2f;
    const float SideOffset = 10f;
    const float ButtonPopTime = 0.2f, ButtonStagger = 0.07f;
    const float ButtonShrinkTime = 0.1f, ButtonShrinkStagger = 0.05f;
    const float ElementFlyTime = 0.3f, FadeTime = 0.3f;

    public Entity?[] btns = Array.Empty<Entity?>();
    public Entity?[] HElements = Array.Empty<Entity?>();
    public Entity?[] VElements = Array.Empty<Entity?>();
    public Vector3 bgPos;
    public Vector3[] buttonScales = Array.Empty<Vector3>(), HElementScales = Array.Empty<Vector3>(), VElementScales = Array.Empty<Vector3>();
    public AnimDirection direction = AnimDirection.top;
    public int YVal = 7;
    public UiImage? bg;
    public bool neeFade;
    public bool ignoreTimeScale;
    public TweenArgs? hashTab, hashTab2;
    public Entity? Poup2;
    public TweenArgs? hashTabnew1, hashTabnew2;
    public AnimDirection direction2 = AnimDirection.top;
    public float Yvalunew = 10;
    public Vector3 Popup2pos;
    public int XElementsPos = 1200;
    public int YElementPos = -1200;
    public float XElementDelay = 0.07f;
    public bool[] individualDelays = new bool[3];
    public float thisDelay;
    public bool isPopup;
    public Rgba clr;

    // Rest places of the elements, so a fly-in cut short by a re-open never leaves an element off its place.
    Vector3[] hElementPositions = Array.Empty<Vector3>(), vElementPositions = Array.Empty<Vector3>();

    /// <summary>One-time set-up: the tween sets, the second panel, the rest place and scales.</summary>
    public void Initialzepage()
    {
        Init();
        Initnew();
        Checkbuttonscalevalues();
    }

    public void Init()
    {
        hashTab = Movement(direction, YVal, EnterTime, 0f, Easing.OutBack);
        hashTab2 = Movement(direction, YVal, ExitTime, ExitDelay, Easing.InBack);
    }

    public void Initnew()
    {
        if (Poup2 is null) return;
        Popup2pos = Poup2.Transform.LocalPosition;
        hashTabnew1 = Movement(direction2, Yvalunew, EnterTime, Panel2EnterDelay, Easing.InBack);
        hashTabnew2 = Movement(direction2, Yvalunew, ExitTime, 0f, Easing.InBack);
    }

    TweenArgs Movement(AnimDirection side, float y, float duration, float delay, Easing easing)
    {
        var args = new TweenArgs
        {
            Duration = duration,
            Delay = delay,
            Easing = easing,
            Local = true,
            IgnoreTimeScale = ignoreTimeScale,
        };
        switch (side)
        {
            case AnimDirection.top: args.Y = y; break;
            case AnimDirection.bottom: args.Y = -y; break;
            case AnimDirection.left: args.X = -SideOffset; break;
            case AnimDirection.right: args.X = SideOffset; break;
        }
        return args;
    }

    public void Checkbuttonscalevalues()
    {
        bgPos = Transform.LocalPosition;
        buttonScales = ScalesOf(btns);
        HElementScales = ScalesOf(HElements);
        VElementScales = ScalesOf(VElements);
        hElementPositions = PositionsOf(HElements);
        vElementPositions = PositionsOf(VElements);
    }

    static Vector3[] ScalesOf(Entity?[] items)
    {
        var scales = new Vector3[items.Length];
        for (int i = 0; i < items.Length; i++) scales[i] = items[i]?.Transform.LocalScale ?? Vector3.One;
        return scales;
    }

    static Vector3[] PositionsOf(Entity?[] items)
    {
        var positions = new Vector3[items.Length];
        for (int i = 0; i < items.Length; i++) positions[i] = items[i]?.Transform.LocalPosition ?? Vector3.Zero;
        return positions;
    }

    /// <summary>Runs the entrance. The flags say which shared buttons the page wants; the base does not act on them.</summary>
    public void Open(bool needStoreBtn, bool needSetttingBtn)
    {
        if (hashTab is null) Initialzepage();

        // A pending hide from an exit that was cut short would otherwise take the page away again.
        CancelScheduled(nameof(DisableIt));
        Transform.LocalPosition = bgPos;
        Tween.Stop(Entity);
        if (Poup2 is not null)
        {
            Tween.Stop(Poup2);
            Poup2.Transform.LocalPosition = Popup2pos;
        }
        Reset(btns, buttonScales, null);
        Reset(HElements, HElementScales, hElementPositions);
        Reset(VElements, VElementScales, vElementPositions);

        Tween.MoveFrom(Entity, hashTab!);
        float a = hashTab!.Delay + hashTab.Duration;

        if (isPopup) Showblackbg.Showimagenow();

        if (Poup2 is not null && hashTabnew1 is not null)
        {
            Poup2.SetActive(true);
            Tween.MoveFrom(Poup2, hashTabnew1);
        }

        thisDelay = 0;
        foreach (var button in btns)
        {
            // Paused pages show their buttons at once: a game-time pop-in would hold them at zero size.
            if (button is not null && !ignoreTimeScale)
                Tween.ScaleFrom(button, new TweenArgs(Vector3.Zero) { Duration = ButtonPopTime, Delay = a + thisDelay, Easing = Easing.OutBack });
            thisDelay += ButtonStagger;
        }

        if (individualDelays.Length > 0) thisDelay = 0;
        for (int i = 0; i < HElements.Length; i++)
        {
            var element = HElements[i];
            if (element is not null) FlyIn(element, new Vector3(XElementsPos, 0, 0), a + thisDelay);
            thisDelay += XElementDelay;
        }

        if (individualDelays.Length > 0) thisDelay = 0;
        for (int i = 0; i < VElements.Length; i++)
        {
            var element = VElements[i];
            if (element is not null) FlyIn(element, new Vector3(0, YElementPos, 0), a + thisDelay);
            thisDelay += XElementDelay;
        }

        if (neeFade && bg.IsAlive())
        {
            var image = bg;
            Tween.Value(Entity, 0f, 1f, new TweenArgs { Duration = FadeTime, IgnoreTimeScale = ignoreTimeScale },
                v => image.Color = clr.WithAlpha(v));
            clr = image.Color;
        }
    }

    static void Reset(Entity?[] items, Vector3[] scales, Vector3[]? positions)
    {
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item is null) continue;
            Tween.Stop(item);
            if (i < scales.Length) item.Transform.LocalScale = scales[i];
            if (positions is not null && i < positions.Length) item.Transform.LocalPosition = positions[i];
        }
    }

    void FlyIn(Entity element, Vector3 offset, float delay)
    {
        var start = element.Transform.LocalPosition + offset;
        // Always in game time, so a paused page's rows wait until play resumes.
        Tween.MoveFrom(element, new TweenArgs(start) { Duration = ElementFlyTime, Delay = delay, Easing = Easing.OutBack, Local = true });
    }

    /// <summary>Runs the exit and hides the page once it is over. The flag has no effect.</summary>
    public void CloseMe(bool shouldShowAll)
    {
        if (hashTab2 is null) Initialzepage();

        thisDelay = 0;
        for (int i = btns.Length - 1; i >= 0; i--)
        {
            var button = btns[i];
            if (button is not null)
                Tween.ScaleTo(button, new TweenArgs(Vector3.Zero) { Duration = ButtonShrinkTime, Delay = thisDelay, Easing = Easing.InBack });
            thisDelay += ButtonShrinkStagger;
        }

        Tween.MoveTo(Entity, hashTab2!);
        CancelScheduled(nameof(DisableIt));
        Schedule(nameof(DisableIt), hashTab2!.Delay + hashTab2.Duration);

        if (Poup2 is not null && hashTabnew2 is not null) Tween.MoveTo(Poup2, hashTabnew2);

        Showblackbg.Closeimagenow();
    }

    /// <summary>Stops the page's tweens and hides it and its second panel at once.</summary>
    public void DisableIt()
    {
        Tween.Stop(Entity);
        Entity.SetActive(false);
        if (Poup2 is not null)
        {
            Tween.Stop(Poup2);
            Poup2.SetActive(false);
        }
    }
}
