using System.Collections;
using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>
/// The death banner ("You are Dead", "Time's Up"): one at a time, it slides in across the middle, offers the resume
/// video, and 5.85 s after it showed gives way to the level-fail page.
/// </summary>
public sealed class YouAreDeadPage : Behaviour
{
    const float SlideTime = 0.85f, ShowTime = 5f;

    /// <summary>Where the banner slides in from: past the left edge of any window shape we run in.</summary>
    public static readonly Vector3 StartPos = new(-1800, 0, 0);

    static YouAreDeadPage? instance;

    public static YouAreDeadPage? Instance => Entity.Single(ref instance);

    public Label? ReasonForDead;

    /// <summary>True from the moment a banner is asked for until a resume hides it.</summary>
    public bool pageShown;

    /// <summary>The resume-video button on the banner.</summary>
    public Entity? watchVideoBtn;

    /// <summary>What the fail page says when the banner gives way.</summary>
    public string str = "You Died";

    Routine? closing;

    public bool IsShowing => Entity.ActiveInHierarchy && Enabled;

    protected override void OnCreated()
    {
        instance = this;
        Entity.SetActive(false);
    }

    protected override void OnStarted() => watchVideoBtn?.SetActive(true);

    protected override void OnEnabled() => watchVideoBtn?.SetActive(true);

    protected override void OnDisabled() => OutcomePages.HoldPlayer();

    /// <summary>A routine the caller starts on its own object: waits (game time), shows the banner, then the fail page.</summary>
    public IEnumerator Open(string Reason, string failTxt, float waitTime)
    {
        if (pageShown) yield break;
        pageShown = true;
        str = failTxt;
        yield return new WaitSeconds(waitTime);
        // A resume during the wait takes the banner back before it showed.
        if (!pageShown || !this.IsAlive()) yield break;

        Entity.SetActive(true);
        Transform.LocalPosition = StartPos;
        if (ReasonForDead is not null) ReasonForDead.Text = Reason;
        Tween.MoveTo(Entity, Slide(null));
        closing = StartRoutine(Closing(ShowTime));
        OutcomePages.HoldPlayer();
    }

    static TweenArgs Slide(Action? done) =>
        new(Vector3.Zero) { Duration = SlideTime, Easing = Easing.Linear, Local = true, OnComplete = done };

    /// <summary>Waits, then holds the banner for one more slide's time and hands over to the fail page.</summary>
    IEnumerator Closing(float wait)
    {
        if (wait > 0) yield return new WaitSeconds(wait);
        Tween.MoveTo(Entity, Slide(GiveWay));
    }

    void GiveWay()
    {
        if (!Entity.ActiveInHierarchy) return;
        Entity.SetActive(false);
        LevelFail.Instance?.ShowMe(str);
    }

    /// <summary>Skips the wait: the fail page follows after one slide.</summary>
    public void CloseMe()
    {
        if (!Entity.ActiveInHierarchy) return;
        StopRoutine(closing);
        closing = StartRoutine(Closing(0));
    }

    /// <summary>Takes the banner away for good (a resume): a new one may be asked for after this.</summary>
    public void HideMe()
    {
        OrvaneConfigs.mee?.HideMoreGamesPopup();
        pageShown = false;
        Tween.Stop(Entity);
        Entity.SetActive(false);
    }

    public void showAd() => OrvaneConfigs.mee?.showRotationAds(MissionsManager.currentMission, AdsPageType.lf, false);
}
