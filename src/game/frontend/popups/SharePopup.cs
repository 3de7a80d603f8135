/*
 * Shows a row of share buttons and credits coins for each press. Build creates one button per
 * entry of the target table, and each click hands that target's enum name to ShareNow, which picks
 * the matching hub call and then pays. OnCreated hides the entity; Open and Close then switch its
 * visibility together with the flag that GetStatus returns.
 */
using System.Numerics;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.Ui;

namespace SmallCity.Frontend.Popups;

/// <summary>Offers sharing to four social targets; every share pays the configured coins.</summary>
public sealed class SharePopup : Behaviour
{
    static SharePopup? _instance;

    public static SharePopup? Instance => Entity.Single(ref _instance);

    public Label? HeadLine, Description;
    public Button?[] Buttons = Array.Empty<Button?>();
    public bool _isshown;

    protected override void OnCreated()
    {
        _instance = this;
        Entity.SetActive(false);
    }

    public void Open(string headlines, string description)
    {
        _isshown = true;
        if (HeadLine is not null) HeadLine.Text = headlines;
        if (Description is not null) Description.Text = description;
        Entity.SetActive(true);
    }

    public void Close()
    {
        _isshown = false;
        Entity.SetActive(false);
    }

    /// <summary>
    /// The text must equal a ShareType member name exactly, case included: "whatsapp" matches, the
    /// button label "WhatsApp" does not.
    /// </summary>
    public void ShareNow(string eventType)
    {
        var hub = OrvaneConfigs.mee;
        switch (eventType)
        {
            case nameof(ShareType.FB): hub?.shareFB(""); break;
            case nameof(ShareType.Twitter): hub?.shareTwitter(""); break;
            case nameof(ShareType.whatsapp): hub?.shareWhatsapp(""); break;
            case nameof(ShareType.fbmessenger): hub?.shareFBMessenger(""); break;
        }
        // Paid on every press, whatever the target.
        if (OrvaneConfigs.shareCoins != 0)
        {
            // The amount is not cleared here, so payment repeats: with 100 configured, three
            // presses add 300.
            StoreManager.AddCoins(OrvaneConfigs.shareCoins);
            OrvaneConfigs.jarToast("Coins " + OrvaneConfigs.shareCoins + " added..!");
        }
    }

    public void ShowMyShare() => Entity.SetActive(true);

    public void HideMyShare() => Entity.SetActive(false);

    public bool GetStatus() => _isshown;

    /// <summary>
    /// Table order is the left-to-right button order. The label is only display text; the enum name
    /// is what reaches ShareNow.
    /// </summary>
    static readonly (ShareType target, string label, uint color)[] Targets =
    {
        (ShareType.FB, "Facebook", 0x3B5998),
        (ShareType.Twitter, "Twitter", 0x1D9BF0),
        (ShareType.whatsapp, "WhatsApp", 0x25A244),
        (ShareType.fbmessenger, "Messenger", 0x7B4DFF),
    };

    /// <summary>Builds the popup (hidden once created) on <paramref name="canvas"/>.</summary>
    public static SharePopup Build(Entity canvas)
    {
        var (root, panel, headline, description) = UiKit.Popup(canvas, "SharePopup", new Vector2(720, 380));
        var popup = root.AddComponent<SharePopup>();
        root.AddComponent<PopupOnBackKey>().close = popup.Close;
        popup.HeadLine = headline;
        popup.Description = description;
        headline.Text = "SmallCity";
        var buttons = new List<Button?>();
        for (int i = 0; i < Targets.Length; i++)
        {
            var (target, label, color) = Targets[i];
            // Centres run -247.5, -82.5, 82.5 and 247.5, symmetric about the middle with 15
            // between buttons 150 wide. A fifth entry would need new spacing to stay centred.
            var b = UiKit.Button(panel, "Share" + target, label, new Vector2(0.5f, 0), new Vector2(150, 64), primary: false,
                new Vector2(-247.5f + i * 165, 70), 24);
            // Relies on the button's first child carrying a UiImage; without it, building the
            // popup throws here.
            b.Entity.Transform.Children[0].Entity.GetComponent<UiImage>()!.Color = Rgba.FromHex(color);
            // Declared inside the loop so each click handler captures its own name.
            var name = target.ToString();
            b.Clicked += () => popup.ShareNow(name);
            buttons.Add(b);
        }
        var close = UiKit.CloseButton(panel);
        close.Clicked += popup.Close;
        buttons.Add(close);
        popup.Buttons = buttons.ToArray();
        return popup;
    }

}
