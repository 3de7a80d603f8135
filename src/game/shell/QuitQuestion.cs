using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.Ui;

namespace SmallCity.Shell;

/// <summary>
/// "Quit SmallCity?": QUIT, MAIN MENU (outside the menu) and CANCEL. The hub builds it on its canvas; a scene run
/// without the hub gets one of its own on first use. It opens with a clear shield over its buttons that lifts once
/// the pointer moves, so a click meant for the screen below never lands on QUIT.
/// </summary>
public sealed class QuitQuestion : Behaviour
{
    public const string Name = "QuitConfirm";
    const float PointerSlack = 6f;

    static QuitQuestion? instance;

    public static QuitQuestion? Instance => Entity.Single(ref instance);

    public Entity? quitToMenu, quitButton, cancelButton, guard;
    Vector2 openedAt;

    public static bool Showing => Instance is { } q && q.Entity.ActiveSelf;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (guard is { } g && g.ActiveSelf && Vector2.Distance(Controls.PointerPosition, openedAt) > PointerSlack) g.SetActive(false);
    }

    /// <summary>Shows the question, offering the menu outside the menu and the start-up.</summary>
    public void Open()
    {
        bool offerMenu = Scenes.ActiveName != SceneNames.MENU && Scenes.ActiveIndex != 0;
        quitToMenu?.SetActive(offerMenu);
        // Two buttons sit closer together than three.
        float side = offerMenu ? 190 : 110;
        if (quitButton is not null) quitButton.Transform.LocalPosition = quitButton.Transform.LocalPosition with { X = -side };
        if (cancelButton is not null) cancelButton.Transform.LocalPosition = cancelButton.Transform.LocalPosition with { X = side };
        openedAt = Controls.PointerPosition;
        guard?.SetActive(true);
        Entity.SetActive(true);
    }

    public void Close() => Entity.SetActive(false);

    /// <summary>Asks, on the hub's question or on one of this scene's own.</summary>
    public static void Ask() => (Instance ?? BuildOwn()).Open();

    public static void Cancel() => Instance?.Close();

    static QuitQuestion BuildOwn()
    {
        var canvas = UiBuild.Canvas("QuitCanvas", sortOrder: 950);
        canvas.KeepAcrossScenes();
        var q = Build(canvas, () => Engine.Current.Quit(), () => LoadingObject.LoadLevel(SceneNames.MENU));
        return q;
    }

    /// <summary>The question, hidden once made; <paramref name="quit"/> and <paramref name="menu"/> run after it closes.</summary>
    public static QuitQuestion Build(Entity canvas, Action quit, Action menu)
    {
        var (root, panel, headline, description) = UiKit.Popup(canvas, Name, new Vector2(620, 330));
        headline.Text = "Quit SmallCity?";
        description.Text = "Your coins and missions are saved.";
        var quitB = UiKit.Button(panel, "QuitButton", "QUIT", new Vector2(0.5f, 0), new Vector2(170, 66), primary: true, new Vector2(-190, 70), 28);
        var menuB = UiKit.Button(panel, "MenuButton", "MAIN MENU", new Vector2(0.5f, 0), new Vector2(190, 66), primary: false, new Vector2(0, 70), 24);
        var cancelB = UiKit.Button(panel, "CancelButton", "CANCEL", new Vector2(0.5f, 0), new Vector2(170, 66), primary: false, new Vector2(190, 70), 24);
        var g = UiBuild.Stretch(root, "PointerGuard");
        UiBuild.Image(g, Rgba.Transparent);
        var q = root.AddComponent<QuitQuestion>();
        q.quitToMenu = menuB.Entity;
        q.quitButton = quitB.Entity;
        q.cancelButton = cancelB.Entity;
        q.guard = g;
        quitB.Clicked += () => { q.Close(); quit(); };
        menuB.Clicked += () => { q.Close(); menu(); };
        cancelB.Clicked += q.Close;
        root.SetActive(false);
        return q;
    }
}
