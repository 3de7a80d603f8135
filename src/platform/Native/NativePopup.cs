/*
 * Builds a modal dialog in code and reports one yes or no through a callback. Show lays out the
 * canvas, stores the callback on the component and wires the buttons; each click ends in Close,
 * which removes the whole canvas and then passes on the answer. Show returns at once, so a caller
 * learns the choice only through the callback.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The plugin's dialog: title, message and a yes and a cancel button over a dimmer that shields the game.</summary>
public sealed class NativePopup : Behaviour
{
    public const string EntityName = "NativePopup";
    /// <summary>
    /// Lower than NoticeToast's 1000, so notices stay above an open dialog.
    /// </summary>
    public const int SortOrder = 950;

    Action<bool>? answer;

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";

    /// <summary>Opens a dialog; <paramref name="answered"/> gets true for yes and false for cancel, once.</summary>
    public static NativePopup Show(string message, string yesLabel, string cancelLabel, string title, Action<bool> answered)
    {
        var root = UiBuild.Canvas(EntityName, SortOrder);
        root.KeepAcrossScenes();
        UiBuild.Image(UiBuild.Stretch(root, "Dimmer"), NativeLook.Dimmer);
        var panel = UiBuild.Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(620, 340));
        NativeLook.PanelImage(panel);

        var titleBox = UiBuild.Element(panel, "Title", new Vector2(0.5f, 1), new Vector2(560, 56), new Vector2(0, -48));
        UiBuild.Text(titleBox, title ?? "", 34, Rgba.White, bold: true);
        var messageBox = UiBuild.Element(panel, "Message", new Vector2(0.5f, 0.5f), new Vector2(560, 130), new Vector2(0, 12));
        UiBuild.Text(messageBox, message ?? "", 24, NativeLook.TextDim).Wrap = true;

        // Without a cancel label, yes stands alone in the middle. With one, the centres lie 250
        // apart (125 and -125), which leaves a gap of 30 between buttons 220 wide.
        bool hasCancel = !string.IsNullOrEmpty(cancelLabel);
        var yes = NativeLook.TextButton(panel, "PopupYes", string.IsNullOrEmpty(yesLabel) ? "OK" : yesLabel, new Vector2(0.5f, 0),
            new Vector2(220, 60), new Vector2(hasCancel ? 125 : 0, 58), primary: true);
        var popup = root.AddComponent<NativePopup>();
        popup.Title = title ?? "";
        popup.Message = message ?? "";
        popup.answer = answered;
        yes.Clicked += () => popup.Close(true);
        if (hasCancel)
        {
            var cancel = NativeLook.TextButton(panel, "PopupCancel", cancelLabel, new Vector2(0.5f, 0), new Vector2(220, 60), new Vector2(-125, 58), primary: false);
            cancel.Clicked += () => popup.Close(false);
        }
        return popup;
    }

    void Close(bool accepted)
    {
        var a = answer;
        // Cleared before the callback runs, so a second click finds null and returns without
        // answering again.
        answer = null;
        if (a is null) return;
        Entity.Destroy();
        a(accepted);
    }
}
