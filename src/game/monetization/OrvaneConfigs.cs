using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Monetization;

/// <summary>
/// The configuration hub, made in the start-up scene and kept for the whole run. Callers reach it through
/// <see cref="mee"/> and do nothing while it is absent (scenes loaded on their own, tests).
/// </summary>
public sealed partial class OrvaneConfigs : Behaviour
{
    public const string HubCanvasName = "HubCanvas";
    public const string PromoCanvasName = "PromoCanvas";
    public const string MoreGamesImageName = "MoreGamesImage";

    /// <summary>Setting: where feedback mail goes.</summary>
    public const string SupportAddress = "support@smallcity.example";

    /// <summary>The hub of this process, or null.</summary>
    public static OrvaneConfigs? mee;

    /// <summary>Where the level-end more-games picture leads.</summary>
    public string popupAdClickLink = "";

    /// <summary>
    /// The hub with the more-games wrapper beside it, and the screens it owns, all kept across scenes: the advert
    /// popup, the level-end picture and the quit question over everything, the menu overlay under the menu's popups.
    /// </summary>
    public static OrvaneConfigs CreateHub()
    {
        var entity = new Entity("OrvaneConfigs");
        var hub = entity.AddComponent<OrvaneConfigs>();
        var more = entity.AddComponent<CorvixMoreGames>();
        hub.supportEmail = SupportAddress;

        var canvas = UiBuild.Canvas(HubCanvasName, sortOrder: 900);
        canvas.KeepAcrossScenes();
        hub.MoreGamesImage = BuildMoreGamesImage(canvas, hub);
        MenuAdPopup.Build(canvas);
        CorvixMoreGames.BuildQuitDialog(canvas, more);

        var promo = UiBuild.Canvas(PromoCanvasName, sortOrder: -10);
        promo.KeepAcrossScenes();
        NewUI.Build(promo);
        return hub;
    }

    // The level-end more-games picture: beside the outcome pages, with its own close button.
    static UiImage BuildMoreGamesImage(Entity canvas, OrvaneConfigs hub)
    {
        var e = UiBuild.Element(canvas, MoreGamesImageName, new Vector2(1, 0.5f), new Vector2(288, 162), new Vector2(-24 - 144, -40));
        var image = UiBuild.Image(e, Rgba.White, 14);
        image.Border = Theme.PanelBorder;
        UiKit.ClickArea(e).Clicked += hub.PopupMoreGamesImageClick;
        var label = UiBuild.Element(e, "Caption", new Vector2(0.5f, 1), new Vector2(200, 30), new Vector2(0, 20));
        UiBuild.Image(label, Theme.Primary, 12);
        UiBuild.Text(UiBuild.Stretch(label, "Text"), "MORE GAMES", 18, Theme.PrimaryText, bold: true).Shadow = false;
        var close = UiKit.CloseButton(e, "HideMoreGames", side: 38, inset: 6);
        close.Clicked += hub.HideMoreGamesPopup;
        return image;
    }
}
