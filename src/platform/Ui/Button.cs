namespace SmallCity.Platform;

/// <summary>
/// A clickable element. A click is a press and a release of the left button (or touch 0) over the same
/// button; the topmost element under the pointer takes it, so a popup's dimmer shields what lies below.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>False greys the button out and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised on every click, in subscription order.</summary>
    public event Action? Clicked;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Number of clicks delivered, for tests and the debug overlay.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Delivers a click as if the pointer had pressed and released over the button.</summary>
    internal void Deliver()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        Clicked?.Invoke();
    }

    /// <summary>Drops every click handler.</summary>
    public void ClearClicked() => Clicked = null;
}
