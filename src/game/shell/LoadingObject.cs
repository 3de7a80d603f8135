using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// The loading overlay, one per process: a dimmed screen with "Loading N %" and a bar, shown while an
/// asynchronous scene load runs. Every scene may carry one; the first one found stays for the whole
/// process and later copies remove themselves.
/// </summary>
public sealed class LoadingObject : Behaviour
{
    public Canvas? loadingCanvas;
    public Camera? cam;

    /// <summary>The load in progress, shared by all callers; null when none.</summary>
    public static SceneLoad? asyncObject;

    public Label? loadTxt;

    /// <summary>The bar under the label; follows <see cref="val"/>.</summary>
    public UiImage? progressBar;

    /// <summary>Last progress shown, as a fraction (progress × 1.11, so 0.9 reads as full).</summary>
    public float val;

    bool listening;

    public static void LoadLevel(string name)
    {
        Log.Info("LoadLevel.. " + name);
        asyncObject = Scenes.LoadAsync(name);
    }

    protected override void OnCreated()
    {
        loadingCanvas = GetComponent<Canvas>();
        if (loadingCanvas is not null) loadingCanvas.Enabled = false;
        var first = Entity.FindFirst<LoadingObject>();
        if (first != this)
        {
            Entity.Destroy();
            return;
        }
        Entity.KeepAcrossScenes();
        Scenes.Loaded += SceneLoaded;
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) Scenes.Loaded -= SceneLoaded;
    }

    protected override void OnFrame()
    {
        var op = asyncObject;
        if (op is null) return;
        if (loadingCanvas is not null) loadingCanvas.Enabled = true;
        if (cam is not null) cam.Entity.SetActive(true);
        val = op.Progress * 1.11f;
        if (loadTxt is not null) loadTxt.Text = LabelFor(val);
        if (progressBar is not null) progressBar.Fill = Math.Clamp(Percent(val) / 100f, 0f, 1f); // the bar agrees with the label
    }

    void SceneLoaded(Scene scene)
    {
        if (loadingCanvas is not null) loadingCanvas.Enabled = false;
        asyncObject = null;
        if (cam is not null) cam.Entity.SetActive(false);
        GameTime.Scale = 1f;
    }

    /// <summary>The label for a shown fraction: the nearest whole percent, halves to the even neighbour.</summary>
    public static string LabelFor(float shown) => "Loading " + Percent(shown) + " %";

    public static int Percent(float shown) => (int)MathF.Round(shown * 100f, MidpointRounding.ToEven);

    /// <summary>Builds the overlay: a full-screen dimmer, the label and a progress bar, and its camera.</summary>
    public static Entity Create()
    {
        var root = UiBuild.Canvas("LoadingObject", sortOrder: 1000);
        var overlay = root.AddComponent<LoadingObject>();

        UiBuild.Image(UiBuild.Stretch(root, "Dimmer"), Theme.Dimmer);

        var panel = UiBuild.Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(520, 150));
        var panelImage = UiBuild.Image(panel, Theme.Panel, 18);
        panelImage.Border = Theme.PanelBorder;

        var label = UiBuild.Element(panel, "LoadText", new Vector2(0.5f, 0.5f), new Vector2(480, 56), new Vector2(0, 22));
        overlay.loadTxt = UiBuild.Text(label, "Loading 0 %", 40, Theme.Text, bold: true);

        var track = UiBuild.Element(panel, "BarTrack", new Vector2(0.5f, 0.5f), new Vector2(440, 18), new Vector2(0, -34));
        UiBuild.Image(track, Theme.BarTrack, 9);
        var bar = UiBuild.Stretch(track, "Bar");
        overlay.progressBar = UiBuild.Image(bar, Theme.Primary, 9);
        overlay.progressBar.Fill = 0;

        var camEntity = new Entity("LoadingCamera", root.Transform);
        var cam = camEntity.AddComponent<Camera>();
        cam.DrawsWorld = false;
        cam.Depth = -100; // only shows when the scene has no camera of its own, between scenes
        cam.Background = Theme.Night;
        camEntity.SetActive(false);
        overlay.cam = cam;
        return root;
    }
}
