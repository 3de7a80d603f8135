using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// A one-box text entry. A click focuses it (one field at a time; a click elsewhere lets go), typing adds
/// characters up to <see cref="CharacterLimit"/>, backspace removes them (repeating while held). It shows
/// its text, or <see cref="Placeholder"/> while empty and unfocused, through <see cref="Display"/>, with a
/// blinking caret while focused.
/// </summary>
public sealed class InputField : Behaviour
{
    public const float BlinkPeriod = 1.06f;
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    const char Caret = '|';

    readonly StringBuilder text = new();
    string? textCache = "";
    float blink, backspaceHeld, repeatDue;

    /// <summary>The label that shows the text; the first label on the field or below it when not set.</summary>
    public Label? Display { get; set; }

    public string Placeholder { get; set; } = "";
    public Rgba TextColor { get; set; } = Rgba.White;
    public Rgba PlaceholderColor { get; set; } = new(255, 255, 255, 128);

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Lets line breaks in with Enter (a feedback box); otherwise Enter lets go of the field.</summary>
    public bool Multiline { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the new text whenever it changes, by typing or by code.</summary>
    public event Action<string>? Changed;

    public bool IsFocused { get; internal set; }

    /// <summary>Whether the caret is in its visible half of the blink.</summary>
    public bool CaretVisible => IsFocused && blink % BlinkPeriod < BlinkPeriod * 0.5f;

    public string Text
    {
        get => textCache ??= text.ToString();
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == Text) return;
            text.Clear().Append(value);
            textCache = value;
            Refresh();
            Changed?.Invoke(value);
        }
    }

    protected override void OnCreated()
    {
        Display ??= Entity.GetComponentInChildren<Label>(includeInactive: true);
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (IsFocused) Engine.Current.Interface.Focus(null);
    }

    internal void SetFocus(bool focused)
    {
        IsFocused = focused;
        blink = 0;
        backspaceHeld = 0;
        Refresh();
    }

    /// <summary>Takes this frame's typing: characters, backspace with repeat, Enter.</summary>
    internal void TakeInput(InputState input, float unscaledDelta)
    {
        bool changed = false;
        var typed = input.TypedText;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            changed |= Insert(c);
        }
        if (input.WasPressed(Key.Enter))
        {
            if (Multiline) changed |= Insert('\n');
            else
            {
                Engine.Current.Interface.Focus(null);
                if (changed) Announce();
                return;
            }
        }

        if (input.WasPressed(Key.Backspace))
        {
            changed |= DeleteLast();
            backspaceHeld = 0;
            repeatDue = RepeatDelay;
        }
        else if (input.IsHeld(Key.Backspace))
        {
            backspaceHeld += unscaledDelta;
            while (backspaceHeld >= repeatDue)
            {
                changed |= DeleteLast();
                repeatDue += RepeatInterval;
            }
        }

        blink += unscaledDelta;
        if (changed)
        {
            blink = 0; // the caret stays lit while typing
            Announce();
        }
        else Refresh();
    }

    bool Insert(char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        text.Append(c);
        textCache = null;
        return true;
    }

    bool DeleteLast()
    {
        if (text.Length == 0) return false;
        text.Length--;
        // A surrogate pair goes as one character.
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text.Length--;
        textCache = null;
        return true;
    }

    void Announce()
    {
        Refresh();
        Changed?.Invoke(Text);
    }

    void Refresh()
    {
        var label = Display;
        if (label is null) return;
        bool showPlaceholder = text.Length == 0 && !IsFocused;
        label.Color = showPlaceholder ? PlaceholderColor : TextColor;
        string shown = showPlaceholder ? Placeholder : Text;
        // The caret goes on the end; a blank stands in when it is off so the text does not shift.
        if (IsFocused) shown += CaretVisible ? Caret : ' ';
        if (label.Text != shown) label.Text = shown;
    }
}
