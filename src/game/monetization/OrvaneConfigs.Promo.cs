using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Monetization;

// Cross-promotion pictures: the start-up advert, the internal advert, the level-end picture and web pages.
public sealed partial class OrvaneConfigs
{
    /// <summary>Game id of the last start-up or internal advert requested.</summary>
    public static string currentAdId = "";

    /// <summary>Internal advert picture ready for the rotation.</summary>
    public Picture? currentImageforInternalAd;

    /// <summary>The level-end more-games picture, once downloaded.</summary>
    public static Picture? popupAdImg;

    /// <summary>Where the level-end picture leads while it shows.</summary>
    public string? linkTopopup;

    /// <summary>The level-end more-games picture on screen; hidden until a level end shows it.</summary>
    public UiImage? MoreGamesImage;

    /// <summary>Downloads an advert picture: in the start-up scene it is shown at once, elsewhere it waits for the rotation.</summary>
    public void loadImageForMenuAd(string imageToLoad, string idOfGame)
    {
        currentAdId = idOfGame;
        if (imageToLoad.Length <= 2)
        {
            if (Scenes.ActiveIndex == 0) Scenes.Load(SceneNames.MENU);
            return;
        }
        WebFetch.GetPicture(imageToLoad,
            picture =>
            {
                if (!this.IsAlive()) return;
                CancelForcedReturn();
                if (Scenes.ActiveIndex == 0)
                {
                    if (MenuAdPopup.Instance is { } popup) popup.ShowMenuAd(picture);
                    else Scenes.Load(SceneNames.MENU);
                    SetSeenGame(currentAdId);
                }
                else currentImageforInternalAd = picture;
            },
            error =>
            {
                if (!this.IsAlive() || Scenes.ActiveIndex != 0) return;
                TesterNotice("mimg:" + error);
                Scenes.Load(SceneNames.MENU);
            });
    }

    void SetSeenGame(string id) =>
        ReportToService("setSeenGames", new Dictionary<string, object?> { ["id"] = id }, "Cloud Games Error..!");

    /// <summary>A cloud function whose answer is only logged; an answer without a result shows <paramref name="noResultNotice"/>.</summary>
    static void ReportToService(string function, Dictionary<string, object?> parameters, string noResultNotice) =>
        BackendClient.ExecuteCloudFunction(function, parameters, generateEvent: false,
            result =>
            {
                if (result.FunctionResult is null) Notice(noResultNotice);
                else Log.Info(function + ": " + result.FinalObj.GetValueOrDefault("result", ""));
            },
            error => Log.Error(function + " failed: " + error));

    /// <summary>Asks the service for the next internal advert and resets the counter when it says so.</summary>
    public void loadInternalAd()
    {
        var parameters = new Dictionary<string, object?>
        {
            ["gameMode"] = GameMode,
            ["forpopup"] = "false",
            ["countt"] = adCounter,
        };
        BackendClient.ExecuteCloudFunction("getInternalAds", parameters, generateEvent: true,
            result =>
            {
                if (!this.IsAlive()) return;
                if (result.FunctionResult is null)
                {
                    Notice("Cloud Games Error..!");
                    return;
                }
                var d = result.FinalObj;
                if (d.TryGetValue("internalad", out var ad) && ad != "false" && Triplet(ad) is { } t)
                {
                    menuAdClickLink = t[2];
                    loadImageForMenuAd(t[1], t[0]);
                }
                ResetAdCounterWhenAsked(d, "internal ads reset at=");
            },
            error => Notice("Network Connection Error..!"));
    }

    /// <summary>The service answers "adCounter" other than "0" once it has counted enough level ends.</summary>
    internal static void ResetAdCounterWhenAsked(Dictionary<string, string> answer, string testerText)
    {
        if (!answer.TryGetValue("adCounter", out var c) || c == "0") return;
        int old = adCounter;
        adCounter = 0;
        if (isTester) Notice(testerText + old);
    }

    string GameMode => isLandScapeGame ? "2" : "1";

    /// <summary>Shows the level-end picture when one was downloaded, else hides it.</summary>
    public void showPopUpAd()
    {
        if (popupAdImg is { } picture && MoreGamesImage.IsAlive())
        {
            MoreGamesImage!.Texture = picture;
            MoreGamesImage.Entity.SetActive(true);
            linkTopopup = popupAdClickLink;
        }
        else HideMoreGamesPopup();
    }

    void LoadPopupPicture(string link)
    {
        if (link.Length <= 2) return;
        WebFetch.GetPicture(link, picture => popupAdImg = picture, error => Log.Error("Level-end picture not loaded: " + error));
    }

    public void PopupMoreGamesImageClick()
    {
        if (!string.IsNullOrEmpty(linkTopopup)) Links.Open(linkTopopup);
    }

    public void HideMoreGamesPopup()
    {
        if (MoreGamesImage.IsAlive()) MoreGamesImage!.Entity.SetActive(false);
    }

    /// <summary>Shows the configured page "web" + <paramref name="idd"/> in the web view.</summary>
    public void showWebViewAt(int idd)
    {
        if (FinalData is null || !FinalData.TryGetValue("web" + idd, out var link)) return;
        CorvixMoreGames.mee?.showWebview(link);
    }

    /// <summary>A web view of the more-games plugin closed ("false").</summary>
    public void webviewcallback(string dataa)
    {
        if (dataa == "false" && CorvixMoreGames.mee is { } more) more.IsExitShowing = false;
    }

    /// <summary>The exit page was shown: the service counts it.</summary>
    public void setCounterExit() =>
        ReportToService("setCounter", new Dictionary<string, object?> { ["exit"] = "true" }, "setCounter Cloud Games Error..!");

    internal static void ResetPromoStatics()
    {
        currentAdId = "";
        popupAdImg = null;
    }
}
