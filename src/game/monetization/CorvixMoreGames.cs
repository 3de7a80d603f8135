using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Monetization;

/// <summary>
/// The more-games web pages (the maker's page, the exit page) and the back key: a page on screen closes first,
/// then the exit page shows, then a level's own controls get the key, and otherwise the game quits.
/// </summary>
public sealed class CorvixMoreGames : Behaviour
{
    public const string StoreSearch = "market://search?q=pub:{0}";
    public const string LevelControlsName = "UIcontrols(Clone)";
    public const string QuitDialogName = "QuitConfirm";

    public static CorvixMoreGames? mee;

    /// <summary>The exit page, from the configuration's "exit".</summary>
    public static string ExitPageURL = "";

    /// <summary>True while a web page of the plugin is on screen.</summary>
    public bool IsExitShowing;

    /// <summary>The desktop asks before quitting; built with the hub's canvas.</summary>
    public Entity? quitDialog;
    public Entity? quitToMenu;
    Entity? quitButton, cancelButton;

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
        }
        else if (ExitPageURL != "")
        {
            WebViewPlugin.Call("showWebView", ExitPageURL, OrvaneConfigs.packageID);
            IsExitShowing = true;
            OrvaneConfigs.mee?.setCounterExit();
        }
        else
        {
            string scene = Scenes.ActiveName;
            if (scene.Contains("Level") && scene != "Levelcomplete" && Entity.Find(LevelControlsName) is { } controls)
                controls.SendMessage("Quitpagefunc");
            else QuitApplication();
        }
    }

    /// <summary>Quitting on the desktop asks first, so a stray Esc does not end the session.</summary>
    public void QuitApplication()
    {
        if (quitDialog is null)
        {
            Engine.Current.Quit();
            return;
        }
        bool offerMenu = Scenes.ActiveName != SceneNames.MENU && Scenes.ActiveIndex != 0;
        quitToMenu?.SetActive(offerMenu);
        // Two buttons sit closer together than three.
        float side = offerMenu ? 190 : 110;
        if (quitButton is not null) quitButton.Transform.LocalPosition = quitButton.Transform.LocalPosition with { X = -side };
        if (cancelButton is not null) cancelButton.Transform.LocalPosition = cancelButton.Transform.LocalPosition with { X = side };
        quitDialog.SetActive(true);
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
        var (root, panel, headline, description) = UiKit.Popup(canvas, QuitDialogName, new Vector2(620, 330));
        headline.Text = "Quit SmallCity?";
        description.Text = "Your coins and missions are saved.";
        var quit = UiKit.Button(panel, "QuitButton", "QUIT", new Vector2(0.5f, 0), new Vector2(170, 66), primary: true, new Vector2(-190, 70), 28);
        var menu = UiKit.Button(panel, "MenuButton", "MAIN MENU", new Vector2(0.5f, 0), new Vector2(190, 66), primary: false, new Vector2(0, 70), 24);
        var cancel = UiKit.Button(panel, "CancelButton", "CANCEL", new Vector2(0.5f, 0), new Vector2(170, 66), primary: false, new Vector2(190, 70), 24);
        quit.Clicked += more.ConfirmQuit;
        menu.Clicked += more.QuitToMenu;
        cancel.Clicked += more.CancelQuit;
        more.quitDialog = root;
        more.quitToMenu = menu.Entity;
        more.quitButton = quit.Entity;
        more.cancelButton = cancel.Entity;
        return root;
    }

    internal static void ResetStatics()
    {
        mee = null;
        ExitPageURL = "";
    }
}
