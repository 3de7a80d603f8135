using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Monetization;

/// <summary>
/// The full-window advert for one of the maker's games: the start-up advert before the menu, and the internal
/// advert of the level-end rotation. Clicking the picture opens the game's page; closing moves on.
/// </summary>
public sealed class MenuAdPopup : Behaviour
{
    public const string EntityName = "MenuAdPopup";

    static MenuAdPopup? _instance;

    public static MenuAdPopup? Instance => Entity.Single(ref _instance);

    public UiImage? MEnuAdImage;
    public Label? gameTitle;

    /// <summary>Where a click on the advert leads while it shows.</summary>
    public string templinktoMenuad = "";

    protected override void OnCreated()
    {
        Entity.SetActive(false);
    }


    public bool IsShowing => Entity.ActiveSelf;

    public void ShowMenuAd(Picture tex)
    {
        if (MEnuAdImage is not null) MEnuAdImage.Texture = tex;
        if (gameTitle is not null) gameTitle.Text = GameNameOf(OrvaneConfigs.currentAdId);
        templinktoMenuad = OrvaneConfigs.menuAdClickLink;
        Entity.SetActive(true);
        Log.Info((Scenes.ActiveIndex == 0 ? "Start-up advert shown: " : "Internal advert shown: ") + OrvaneConfigs.currentAdId);
    }

    public void clickOnAd()
    {
        if (templinktoMenuad.Length > 0) Links.Open(templinktoMenuad);
        Entity.SetActive(false);
        if (Scenes.ActiveIndex == 0) Scenes.Load(SceneNames.MENU);
    }

    public void Close()
    {
        if (Scenes.ActiveIndex == 0) Scenes.Load(SceneNames.MENU);
        Entity.SetActive(false);
    }

    /// <summary>"com.maker.harbor_rescue" → "Harbor Rescue": the last piece of a store id, as a title.</summary>
    public static string GameNameOf(string gameId)
    {
        string last = gameId[(gameId.LastIndexOf('.') + 1)..].Replace('_', ' ').Replace('-', ' ').Trim();
        if (last.Length == 0) return "";
        var words = last.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    /// <summary>The popup, hidden once made, on the hub's own canvas.</summary>
    public static MenuAdPopup Build(Entity canvas)
    {
        var root = UiBuild.Stretch(canvas, EntityName);
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Rgba.FromHex(0x070A12, 235));
        var popup = root.AddComponent<MenuAdPopup>();

        var size = new Vector2(896, 504);
        var frame = UiBuild.Element(root, "Frame", new Vector2(0.5f, 0.5f), size + new Vector2(12, 12), new Vector2(0, 34));
        UiBuild.Image(frame, Theme.PanelBorder, 20);
        var picture = UiBuild.Element(frame, "AdPicture", new Vector2(0.5f, 0.5f), size);
        popup.MEnuAdImage = UiBuild.Image(picture, Rgba.White, 16);
        UiKit.ClickArea(picture).Clicked += popup.clickOnAd;

        var tag = UiBuild.Element(frame, "AdTag", new Vector2(0, 1), new Vector2(54, 30), new Vector2(46, -32));
        UiBuild.Image(tag, Theme.Primary, 8);
        UiBuild.Text(UiBuild.Stretch(tag, "Text"), "AD", 20, Theme.PrimaryText, bold: true);

        var close = UiKit.CloseButton(frame, "AdCloseButton");
        close.Clicked += popup.Close;

        // Under the picture: the game's name and a line about it on the left, the call to action on the right.
        // Kept to the frame, so they stay under the picture whatever the window's shape.
        popup.gameTitle = UiKit.Text(frame, "GameTitle", "", new Vector2(0.5f, 0), new Vector2(560, 44), 36, Theme.Text, bold: true, new Vector2(-454 + 280, -44));
        popup.gameTitle.Align = TextAlign.Left;
        var line = UiKit.Text(frame, "GameLine", "A new game from the makers of SmallCity", new Vector2(0.5f, 0), new Vector2(560, 30), 22, Theme.TextDim, offset: new Vector2(-454 + 280, -80));
        line.Align = TextAlign.Left;
        var get = UiKit.Button(frame, "GetGameButton", "PLAY NOW", new Vector2(0.5f, 0), new Vector2(240, 68), primary: true, new Vector2(454 - 120, -62), 30);
        get.Clicked += popup.clickOnAd;
        return popup;
    }

}
