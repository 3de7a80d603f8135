using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// The back key's popup stack; survives scene changes. With the hub running the key's action belongs to its
/// more-games wrapper, which asks <see cref="GoBack"/> first; without it this closes popups, goes back a page and
/// otherwise asks the quit question itself.
/// </summary>
public sealed class BackButton : Behaviour
{
    const float RearmDelay = 0.5f;

    public delegate void CloseCurrentPopup();

    static BackButton? instance;

    public static BackButton? Instance => Entity.Single(ref instance);

    public static Entity? CurrentPopup;
    public static List<Entity> CurrentlyOpenedPopups = new();
    public static event CloseCurrentPopup? CloseCurrentPopupEvent;

    /// <summary>How each open popup closes itself; one without an entry is hidden.</summary>
    static readonly Dictionary<Entity, Action> closers = new();

    /// <summary>Set while something else (the hub's more-games wrapper) takes the key.</summary>
    public static object? KeyOwner;

    public bool canClickEscape;

    public bool SetBackClick
    {
        get => canClickEscape;
        set => canClickEscape = value;
    }

    /// <summary>True in a frame where the armed back key went down.</summary>
    public bool BackPressedThisFrame { get; private set; }

    bool cursorWasCaptured;

    protected override void OnCreated() => Entity.KeepAcrossScenes();

    protected override void OnDestroyed()
    {
        // The stack lists this engine's popups; a later engine starts with none open.
        if (instance is not null && instance != this) return;
        instance = null;
        CurrentPopup = null;
        CurrentlyOpenedPopups = new();
        CloseCurrentPopupEvent = null;
        closers.Clear();
        KeyOwner = null;
    }

    protected override void OnFrame()
    {
        BackPressedThisFrame = canClickEscape && Controls.BackPressed;
        // While the mouse looks around in the city, Esc first gives the cursor back.
        if (KeyOwner is null && Controls.BackPressed && !cursorWasCaptured)
        {
            if (QuitQuestion.Showing) QuitQuestion.Cancel();
            else if (!GoBack()) QuitQuestion.Ask();
        }
    }

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;

    /// <summary>Pushes a popup; the back key rests for 0.5 s so the press that opened it does not close it.</summary>
    public void Add(Entity currentObj)
    {
        canClickEscape = false;
        CancelScheduled(nameof(ArmBackClick));
        Schedule(nameof(ArmBackClick), RearmDelay);
        CurrentPopup = currentObj;
        CurrentlyOpenedPopups.Remove(currentObj);
        CurrentlyOpenedPopups.Add(currentObj);
    }

    /// <summary>Pushes a popup that the back key closes with <paramref name="close"/>.</summary>
    public void Add(Entity currentObj, Action close)
    {
        closers[currentObj] = close;
        Add(currentObj);
    }

    /// <summary>Pops the top popup; the one below becomes the current one.</summary>
    public void Remove()
    {
        if (CurrentPopup is not null)
        {
            CurrentlyOpenedPopups.Remove(CurrentPopup);
            closers.Remove(CurrentPopup);
        }
        CurrentPopup = null;
        if (CurrentlyOpenedPopups.Count > 0) CurrentPopup = CurrentlyOpenedPopups[^1];
    }

    /// <summary>Takes <paramref name="popup"/> off the stack wherever it sits (popups close in any order).</summary>
    public void Remove(Entity popup)
    {
        CurrentlyOpenedPopups.Remove(popup);
        closers.Remove(popup);
        CurrentPopup = CurrentlyOpenedPopups.Count > 0 ? CurrentlyOpenedPopups[^1] : null;
    }

    void ArmBackClick() => canClickEscape = true;

    /// <summary>Raises <see cref="CloseCurrentPopupEvent"/> for whoever handles closing the top popup.</summary>
    public static void RaiseCloseCurrentPopup() => CloseCurrentPopupEvent?.Invoke();

    /// <summary>
    /// True when a popup is open: the top one closes, unless it opened less than half a second ago (the press
    /// that opened it), when the press is only swallowed.
    /// </summary>
    public static bool CloseTopPopup()
    {
        CurrentlyOpenedPopups.RemoveAll(p => !p.IsAlive() || !p.ActiveInHierarchy);
        if (CurrentlyOpenedPopups.Count == 0)
        {
            CurrentPopup = null;
            return false;
        }
        var top = CurrentlyOpenedPopups[^1];
        CurrentPopup = top;
        if (Instance is { canClickEscape: false }) return true;
        if (closers.TryGetValue(top, out var close)) close();
        else top.SetActive(false);
        // A closer that left the popup up still takes it off the stack, so the key never sticks.
        if (CurrentlyOpenedPopups.Contains(top)) Instance?.Remove(top);
        RaiseCloseCurrentPopup();
        return true;
    }

    /// <summary>The top popup closes, else the scene goes back one page; false when there is nothing to go back from.</summary>
    public static bool GoBack() => CloseTopPopup() || GoBackOnePage();

    /// <summary>Asks the scene's pages (their <see cref="SceneBackKey.page"/>) to go back one page.</summary>
    public static bool GoBackOnePage()
    {
        foreach (var key in Entity.FindAll<SceneBackKey>())
            if (key.IsActiveAndEnabled && key.page is { } page && page()) return true;
        return false;
    }
}

/// <summary>Puts its popup on the back key's stack while it shows, so Esc closes the top popup first.</summary>
public sealed class PopupOnBackKey : Behaviour
{
    /// <summary>What Esc does to close the popup (its own close, so its state stays right); null hides it.</summary>
    public Action? close;

    protected override void OnEnabled()
    {
        var back = BackButton.Instance;
        if (back is null) return;
        if (close is null) back.Add(Entity);
        else back.Add(Entity, close);
    }

    protected override void OnDisabled() => BackButton.Instance?.Remove(Entity);
}
