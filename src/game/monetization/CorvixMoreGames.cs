using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Monetization;

/// <summary>
/// The more-games web pages (the maker's page, the exit page) and the back key: a page on screen closes first,
/// then the top popup, a level's own controls, the page before this one, the exit page, and otherwise the quit question.
/// </summary>
public sealed class CorvixMoreGames : Behaviour
{
    public const string StoreSearch = "market://search?q=pub:{0}";
    public const string LevelControlsName = "UIcontrols(Clone)";
    public const string QuitDialogName = QuitQuestion.Name;

    public static CorvixMoreGames? mee;

    /// <summary>The exit page, from the configuration's "exit".</summary>
    public static string ExitPageURL = "";

    /// <summary>True while a web page of the plugin is on screen.</summary>
    public bool IsExitShowing;

    /// <summary>The desktop asks before quitting; built with the hub's canvas.</summary>
    public Entity? quitDialog;
    public Entity? quitToMenu;

    bool cursorWasCaptured;

    protected override void OnCreated()
    {
        mee = this;
        quitDialog?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (mee == this) mee = null;
    }

    public void ShowMoreGames()
    {
        if (OrvaneConfigs.MoreGamesHtmlLink.Length < 4) Links.Open(string.Format(StoreSearch, OrvaneConfigs.moreGamePubId));
        else showWebview(OrvaneConfigs.MoreGamesHtmlLink);
    }

    public void showWebview(string linkToLoad)
    {
        WebViewPlugin.Call("showWebView", linkToLoad, OrvaneConfigs.packageID);
        IsExitShowing = true;
    }

    public void justLoadWebview(string linkToLoad) => WebViewPlugin.Call("showWebView", linkToLoad, OrvaneConfigs.packageID, "justload");

    protected override void OnEnabled() => BackButton.KeyOwner = this;

    protected override void OnDisabled()
    {
        if (BackButton.KeyOwner == this) BackButton.KeyOwner = null;
    }

    protected override void OnFrame()
    {
        // While the mouse looks around in the city, Esc first gives the cursor back.
        if (Controls.BackPressed && !cursorWasCaptured) BackKey();
    }

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;

    public bool QuitDialogShowing => quitDialog is not null && quitDialog.ActiveSelf;

    /// <summary>What the back key does, in this order.</summary>
    public void BackKey()
    {
        // Screens of our own that cover everything close first; a video on screen keeps the key for itself.
        if (QuitDialogShowing) { CancelQuit(); return; }
        if (AdOverlay.Showing) return;
        if (MenuAdPopup.Instance is { IsShowing: true } ad) { ad.Close(); return; }

        if (IsExitShowing)
        {
            WebViewPlugin.Call("hideWebView");
            IsExitShowing = false;
            return;
        }
        // Then the top popup, a level's own controls, and the page the player came from.
        if (BackButton.CloseTopPopup()) return;
        string scene = Scenes.ActiveName;
        if (scene.Contains("Level") && scene != "Levelcomplete" && Entity.Find(LevelControlsName) is { } controls)
        {
            controls.SendMessage("Quitpagefunc");
            return;
        }
        if (BackButton.GoBackOnePage()) return;

        if (ExitPageURL != "")
        {
            WebViewPlugin.Call("showWebView", ExitPageURL, OrvaneConfigs.packageID);
            IsExitShowing = true;
            OrvaneConfigs.mee?.setCounterExit();
        }
        else QuitApplication();
    }

    /// <summary>Quitting on the desktop asks first, so a stray Esc does not end the session.</summary>
    public void QuitApplication()
    {
        if (quitDialog?.GetComponent<QuitQuestion>() is not { } question)
        {
            Engine.Current.Quit();
            return;
        }
        question.Open();
    }

    public void ConfirmQuit()
    {
        quitDialog?.SetActive(false);
        Engine.Current.Quit();
    }

    public void CancelQuit() => quitDialog?.SetActive(false);

    public void QuitToMenu()
    {
        quitDialog?.SetActive(false);
        LoadingObject.LoadLevel(SceneNames.MENU);
    }

    /// <summary>The quit question, hidden once made, on the hub's canvas.</summary>
    public static Entity BuildQuitDialog(Entity canvas, CorvixMoreGames more)
    {
        var question = QuitQuestion.Build(canvas, more.ConfirmQuit, more.QuitToMenu);
        more.quitDialog = question.Entity;
        more.quitToMenu = question.quitToMenu;
        return question.Entity;
    }

    internal static void ResetStatics()
    {
        mee = null;
        ExitPageURL = "";
    }
}
