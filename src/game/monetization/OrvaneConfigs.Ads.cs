/*
 * Picks and shows adverts, and pays for watched videos. A level end enters showRotationAds, which
 * checks the waiting time and lets ChooseSource try the source that nextRotAdIs marks in totalAds;
 * a source with nothing to show can call Fallback, which re-enters showRotationAds until
 * currentLoop reaches the length of the order. Rewarded videos start in showAnyRewardedVideo,
 * which stores the wanted reward first, because the networks' callbacks pay it later through
 * anyvideoReward. Networks B and C serve both paths, so a flag for each tells a paid view from a
 * level-end one. PrepareNetworkA must run before network A can load a rewarded video.
 */
using SmallCity.Frontend;
using SmallCity.Frontend.Popups;
using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Monetization;

// Interstitials at level ends, taken in the configured order with fallbacks, and rewarded videos with their pay-out.
public sealed partial class OrvaneConfigs
{
    public const string RateAlreadyNotice = "Already rated..!";
    public const string NoAdsNotice = "No ads, All Ads are not ready...!";

    /// <summary>
    /// Null until the first RequestInterstitial, and replaced by each later one; check
    /// InterstitialLoaded before showing it.
    /// </summary>
    public AdNetworkAInterstitial? interstitial;
    public AdNetworkARewardedVideo? rewardBasedVideo;
    public AdRequest? requestForNetworkA;

    /// <summary>Index into <see cref="totalAds"/> of the next interstitial source.</summary>
    public int nextRotAdIs;
    public int currentLevel = 1;
    public AdsPageType currentPageType = AdsPageType.menu;

    /// <summary>
    /// Fallback passes made so far for the current level end; a fresh request puts it back to 0.
    /// </summary>
    public static int currentLoop;
    /// <summary>
    /// Grows by one on each level-end pass, fallback passes included. loadInternalAd sends it to
    /// the service, whose answer can set it back to 0.
    /// </summary>
    public static int adCounter;
    public static bool canrequestAdInIngameNow;
    /// <summary>
    /// Static, so a hub created later in the same run does not repeat the first request.
    /// </summary>
    public static bool firstTimeNetworkA = true;
    /// <summary>
    /// The single slot for the pending reward: a newer video request overwrites it, and whichever
    /// callback pays reads it.
    /// </summary>
    public static RovoRewardType currentRewardDetrails = RovoRewardType.coins1000;

    /// <summary>
    /// True while the network's current video was asked for as a rewarded one. The same callbacks
    /// also report level-end adverts, which must pay nothing.
    /// </summary>
    public bool isNetworkBRewardedNow, isNetworkCRewardedNow;

    /// <summary>Resumes a failed level from its save point; the level-fail page sets it while it shows.</summary>
    public static Action? savePointResume;

    // ---- Lifecycle --------------------------------------------------------------------------------

    /// <summary>First frame: network A's rewarded video and the request reused for every interstitial.</summary>
    void PrepareNetworkA()
    {
        requestForNetworkA = new AdRequest();
        rewardBasedVideo = AdNetworkA.RewardedVideo;
        // Keep these six subscriptions in step with ReleaseNetworkA: a handler left behind would
        // keep this hub referenced and still paying rewards after its destruction.
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
    }

    void ReleaseNetworkA()
    {
        // Null when the hub is destroyed before OnStarted ran; nothing was subscribed then.
        if (rewardBasedVideo is not { } v) return;
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
    }

    /// <summary>
    /// The event is static and outlives this object, so each subscription here needs its removal in
    /// OnDisabled.
    /// </summary>
    protected override void OnEnabled() => AdNetworkC.OnAdFinished += HandleNetworkCFinished;

    protected override void OnDisabled() => AdNetworkC.OnAdFinished -= HandleNetworkCFinished;

    // ---- Menu and city start ------------------------------------------------------------------------

    /// <summary>Each time the main menu page shows: the internal advert, network A's video, networks B and C.</summary>
    public void loadAdsForMenu()
    {
        loadInternalAd();
        LoadRewardedVideo();
        if (AdNetworkB.IsSupported) AdNetworkB.Initialize(networkBGameID, false);
        ReportFirstInstall();
        // These two kinds of start-up failure are logged and swallowed, so that the menu still
        // opens without network C.
        try
        {
            AdNetworkC.Initialize(networkCAppID);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("Network C did not start: " + e.Message);
        }
    }

    /// <summary>
    /// Does nothing until PrepareNetworkA has set the video. Called when the menu shows and again
    /// after each video closes.
    /// </summary>
    void LoadRewardedVideo() => rewardBasedVideo?.LoadAd(new AdRequest(), Reward_Video_Id);

    /// <summary>At city start: the run's first network A interstitial, when the order has network A at all.</summary>
    public void loadInterstitialForIngame()
    {
        // Returning here leaves firstTimeNetworkA true, so an order with network A that arrives
        // later still gets its first request.
        if (!totalAds.Contains('1'))
        {
            if (isTester) Log.Info("No network A in the order \"" + totalAds + "\"; no in-game interstitial.");
            return;
        }
        // Later interstitials come from nextRequest, which showNetworkAAdFinal5 schedules after
        // each one shown.
        if (!firstTimeNetworkA) return;
        RequestInterstitial();
        firstTimeNetworkA = false;
    }

    /// <summary>The next network A interstitial: now in the city, else at the next city start.</summary>
    public void nextRequest()
    {
        if (Scenes.ActiveName == SceneNames.GAMEPLAY)
        {
            RequestInterstitial();
            canrequestAdInIngameNow = false;
        }
        else canrequestAdInIngameNow = true;
    }

    void RequestInterstitial()
    {
        // One interstitial at a time: the old one's late answers must not count for the new one.
        interstitial?.Destroy();
        interstitial = new AdNetworkAInterstitial(networkAUnitID);
        // The fallback creation covers a call that comes before PrepareNetworkA has made the
        // shared request.
        interstitial.LoadAd(requestForNetworkA ??= new AdRequest());
    }

    bool InterstitialLoaded => interstitial is not null && interstitial.IsLoaded();

    // ---- Level-end rotation -------------------------------------------------------------------------

    /// <summary>One pass of the level-end advert request for mission <paramref name="levelNumber"/>.</summary>
    public void showRotationAds(int levelNumber, AdsPageType _currentPageType, bool inLoop)
    {
        // A fresh request starts at 0 and each fallback adds 1, so an order of "12" allows passes
        // 0 and 1 and stops at 2. This bounds the recursion through Fallback. An empty order stops
        // at once, which also keeps ChooseSource from indexing an empty string.
        currentLoop = inLoop ? currentLoop + 1 : 0;
        if (currentLoop >= totalAds.Length)
        {
            TesterNotice(NoAdsNotice);
            return;
        }
        // Kept so that Fallback can repeat the request with the same level and page.
        currentLevel = levelNumber;
        currentPageType = _currentPageType;

        // Other pages skip the adverts and go straight to the rate and share check.
        if (_currentPageType is AdsPageType.lc or AdsPageType.lf)
        {
            adCounter++;
            showPopUpAd();
            float now = GameTime.Now;
            // With an advert at 200 s and a delay of 90, the next is due after 290 s. A loaded
            // network A interstitial opens the gate earlier, whichever source is next in the
            // order. Fallback passes get through again because adshowenAt moves only when
            // something was shown.
            if (now > adshowenAt + AdtoAdDealy || InterstitialLoaded)
            {
                ChooseSource();
                NewUI.Instance?.refresh4Popups();
            }
            else
            {
                Log.Info("No interstitial due yet.");
                TesterNotice($"No ad due: time {now:0.#} < {adshowenAt + AdtoAdDealy:0.#}");
            }
        }

        RateAndSharePopups(levelNumber, _currentPageType);
        if (isTester) currentLevel++;
    }

    void ChooseSource()
    {
        // Wraps after the last source, and also covers a shorter order arriving from the
        // configuration while the index is already beyond its end.
        if (nextRotAdIs >= totalAds.Length) nextRotAdIs = 0;
        switch (totalAds[nextRotAdIs])
        {
            case '1':
                showNetworkAAdFinal5();
                break;
            case '2':
                // The index moves before the source is tried: if network B is not ready, its
                // fallback re-enters this method and must find the next source. With rotation off
                // the index stays, so each fallback retries the same source.
                if (needAdRotation) nextRotAdIs++;
                networkBLvLcAd();
                break;
            case '3':
                if (needAdRotation) nextRotAdIs++;
                networkCLvLcad();
                break;
            case '4':
                if (needAdRotation) nextRotAdIs++;
                // Show first, then fetch: the picture on hand is used now and the download
                // prepares the one for a later turn.
                internalAd();
                loadInternalAd();
                break;
        }
    }

    /// <summary>
    /// Passing true makes this count as another pass of the same level end.
    /// </summary>
    void Fallback() => showRotationAds(currentLevel, currentPageType, true);

    public void showNetworkAAdFinal5()
    {
        // For order "12" at index 0 with rotation on and nothing loaded, the index becomes 1 and
        // the fallback tries network B. Network A moves the index itself, unlike the other
        // sources, which ChooseSource advances.
        if (InterstitialLoaded)
        {
            interstitial!.Show();
            adshowenAt = GameTime.Now;
            if (needAdRotation)
            {
                nextRotAdIs++;
                // The other sources take their turns before network A is due again, so the wait
                // grows with the order: 75 * 2 = 150 for "12".
                Schedule(nameof(nextRequest), requestAt * totalAds.Length);
            }
            else Schedule(nameof(nextRequest), requestAt);
        }
        else if (needAdRotation)
        {
            nextRotAdIs++;
            Fallback();
        }
    }

    public void networkBLvLcAd()
    {
        // Asking for the normal placement clears the reward flag, so watching this one to the end
        // pays nothing.
        if (ShowNetworkBRewardedAd(AdNetworkB.NormalPlacement)) return;
        TesterNotice("Network B not ready at level " + currentLevel);
        Fallback();
    }

    public void networkCLvLcad()
    {
        if (AdNetworkC.IsAdvertAvailable())
        {
            // Must be cleared before playing, or a flag left from an abandoned rewarded video
            // would make this advert pay.
            isNetworkCRewardedNow = false;
            AdNetworkC.PlayAd(new AdPlayOptions { IsIncentivised = false });
            adshowenAt = GameTime.Now;
        }
        else Fallback();
    }

    public void internalAd()
    {
        // Needs both a downloaded picture and a live popup to show it; without either, the next
        // pass is tried.
        if (currentImageforInternalAd is { } picture && MenuAdPopup.Instance is { } popup)
        {
            popup.ShowMenuAd(picture);
            adshowenAt = GameTime.Now;
        }
        else
        {
            TesterNotice("skipped internalAd=" + currentLevel);
            Fallback();
        }
    }

    void RateAndSharePopups(int levelNumber, AdsPageType pageType)
    {
        bool rated = SaveStore.GetText("rated") == "true";
        if (isLevelBased)
        {
            // Rating is asked for after a completed level from the configured list, not after a
            // failed one.
            if (pageType == AdsPageType.lc && ratingTimeInLevels.Contains(levelNumber))
            {
                if (rated) TesterNotice(RateAlreadyNotice);
                else RatePopup.Instance?.Open(gameName, rateMessage);
            }
            if (isTester) Notice("You are Tester : rateshare level number=" + levelNumber);
            if (pageType == AdsPageType.lc && shareInLevels.Contains(levelNumber))
                SharePopup.Instance?.Open(gameName, shareMessage);
        }
        else if (ratingTimeInSec != 0 && GameTime.Now > popUpTiming + ratingTimeInSec)
        {
            if (rated) TesterNotice(RateAlreadyNotice);
            else
            {
                RatePopup.Instance?.Open(gameName, rateMessage);
                // Restarts the interval, so the next request waits another full ratingTimeInSec.
                popUpTiming = GameTime.Now;
            }
        }
    }

    // ---- Rewarded videos ----------------------------------------------------------------------------

    /// <summary>Plays a rewarded video from the first network that has one; <paramref name="rewardDetails"/> is paid when it is watched to the end.</summary>
    public void showAnyRewardedVideo(RovoRewardType rewardDetails)
    {
        // Stored before any network is tried, since the paying callback knows nothing else about
        // what was promised.
        currentRewardDetrails = rewardDetails;
        // Any value other than "1" puts network B first; network C is the last resort in both
        // orders.
        if (RewardVideoTop == "1") NetworkAVideoOnTop();
        else NetworkBVideoOnTop();
    }

    void NetworkAVideoOnTop()
    {
        if (ShowNetworkARewardedAd()) return;
        if (ShowNetworkBRewardedAd(AdNetworkB.RewardedPlacement)) return;
        justNetworkCRewarded();
    }

    void NetworkBVideoOnTop()
    {
        if (ShowNetworkBRewardedAd(AdNetworkB.RewardedPlacement)) return;
        if (ShowNetworkARewardedAd()) return;
        justNetworkCRewarded();
    }

    public bool ShowNetworkARewardedAd()
    {
        // False tells the caller to try the next network; nothing has been shown or changed.
        if (rewardBasedVideo is null || !rewardBasedVideo.IsLoaded()) return false;
        rewardBasedVideo.Show();
        return true;
    }

    /// <summary>Shows <paramref name="locationkey"/> on network B, or its default placement; false when neither is ready.</summary>
    public bool ShowNetworkBRewardedAd(string locationkey)
    {
        // Set from the placement asked for, not the one shown, so a rewarded request served by the
        // default placement below still pays.
        isNetworkBRewardedNow = locationkey == AdNetworkB.RewardedPlacement;
        bool placementReady = AdNetworkB.IsReady(locationkey);
        if (!placementReady && !AdNetworkB.IsReady()) return false;
        var options = new AdShowOptions { ResultCallback = HandleShowResultOfNetworkBAd };
        if (placementReady) AdNetworkB.Show(locationkey, options);
        else AdNetworkB.Show(AdNetworkB.DefaultPlacement, options);
        // A rewarded video does not restart the waiting time for level-end adverts; other
        // placements do.
        if (locationkey is not ("rewarded" or "rewardedVideo")) adshowenAt = GameTime.Now;
        return true;
    }

    public void justNetworkCRewarded()
    {
        if (!AdNetworkC.IsAdvertAvailable())
        {
            Log.Info("No rewarded video ready on any network.");
            TesterNotice("No video available");
            return;
        }
        // Read back in HandleNetworkCFinished, so it has to be set before the video plays.
        isNetworkCRewardedNow = true;
        AdNetworkC.PlayAd(new AdPlayOptions { IsIncentivised = true, Placement = "rewarded" });
    }

    void HandleShowResultOfNetworkBAd(AdShowResult result)
    {
        switch (result)
        {
            case AdShowResult.Finished:
                if (!isNetworkBRewardedNow) return;
                // Cleared before paying, so a repeated callback for the same video cannot pay
                // twice. Skipped and failed videos leave it set, and the next
                // ShowNetworkBRewardedAd writes it anew.
                isNetworkBRewardedNow = false;
                anyvideoReward();
                break;
            case AdShowResult.Skipped:
                Log.Info("Network B video skipped; nothing paid.");
                break;
            case AdShowResult.Failed:
                Log.Error("Network B video failed to show.");
                break;
        }
    }

    void HandleNetworkCFinished(AdFinishedInfo info)
    {
        // Pays for a completed view of a rewarded video; a level-end advert ends here silently,
        // and a rewarded one left early is logged.
        if (!info.IsCompletedView || !isNetworkCRewardedNow)
        {
            if (isNetworkCRewardedNow) Log.Info($"Network C video left after {info.TimeWatched:0.#} of {info.TotalLength:0.#} s; nothing paid.");
            return;
        }
        isNetworkCRewardedNow = false;
        anyvideoReward();
    }

    void HandleRewardBasedVideoLoaded() => Log.Info("Network A rewarded video loaded.");

    void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("Network A rewarded video failed to load: " + message);

    void HandleRewardBasedVideoOpened() => Log.Info("Network A rewarded video opened.");

    void HandleRewardBasedVideoStarted() => Log.Info("Network A rewarded video started.");

    /// <summary>
    /// Needs no flag, because this video object is shown for rewards and not at level ends. The
    /// network's own reward value is ignored in favour of currentRewardDetrails.
    /// </summary>
    void HandleRewardBasedVideoRewarded(AdReward reward) => anyvideoReward();

    // A watched video is gone; the next one starts loading at once.
    void HandleRewardBasedVideoClosed() => LoadRewardedVideo();

    /// <summary>Pays what the last request asked for.</summary>
    public void anyvideoReward()
    {
        switch (currentRewardDetrails)
        {
            case RovoRewardType.coins1000:
                StoreManager.AddCoins(1000);
                // The offer to watch another video is what sets this case apart from
                // coins1000_once, which pays the same amount.
                watchVideoAgain.Instance?.Open();
                jarToast("Added 1000 coins..!");
                break;
            case RovoRewardType.coins1000_once:
                StoreManager.AddCoins(1000);
                jarToast("Added 1000 coins..!");
                break;
            case RovoRewardType.coins2500:
                StoreManager.AddCoins(2500);
                jarToast("Added 2500 coins..!");
                break;
            case RovoRewardType.unlockWeapon:
                // The selection page does the unlocking itself; if it is no longer there, nothing
                // happens.
                WeaponSelection.Instance?.checkVideoUnlockButtons();
                break;
            case RovoRewardType.unlockmissions:
                LevelSelectionHandler.Instance?.checkVideoUnlockButtons();
                break;
            case RovoRewardType.savepoint:
                // The callback can come after the level-fail page has gone, so a missing handler
                // is logged rather than called.
                if (savePointResume is { } resume) resume();
                else Log.Info("A save-point video paid out with no level-fail page to resume.");
                break;
            case RovoRewardType.other:
                break;
        }
    }

    /// <summary>A notice only in diagnostic mode; always logged.</summary>
    static void TesterNotice(string text)
    {
        if (isTester) Notice(text);
        else Log.Info(text);
    }

    /// <summary>
    /// Covers the static state here; nextRotAdIs and the other instance fields start afresh with a
    /// new hub. Called through ResetConfigStatics.
    /// </summary>
    internal static void ResetAdStatics()
    {
        currentLoop = 0;
        adCounter = 0;
        canrequestAdInIngameNow = false;
        firstTimeNetworkA = true;
        currentRewardDetrails = RovoRewardType.coins1000;
        savePointResume = null;
    }
}
