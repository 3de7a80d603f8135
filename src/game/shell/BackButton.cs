using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// The back key's popup stack; survives scene changes. The key's action itself belongs to the more-games
/// wrapper, so this only keeps the stack and notes the press once it is armed.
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

    public bool canClickEscape;

    public bool SetBackClick
    {
        get => canClickEscape;
        set => canClickEscape = value;
    }

    /// <summary>True in a frame where the armed back key went down.</summary>
    public bool BackPressedThisFrame { get; private set; }

    protected override void OnCreated() => Entity.KeepAcrossScenes();

    protected override void OnDestroyed()
    {
        // The stack lists this engine's popups; a later engine starts with none open.
        if (instance is not null && instance != this) return;
        instance = null;
        CurrentPopup = null;
        CurrentlyOpenedPopups = new();
        CloseCurrentPopupEvent = null;
    }

    protected override void OnFrame()
    {
        BackPressedThisFrame = canClickEscape && Controls.BackPressed;
    }

    /// <summary>Pushes a popup; the back key rests for 0.5 s so the press that opened it does not close it.</summary>
    public void Add(Entity currentObj)
    {
        canClickEscape = false;
        CancelScheduled(nameof(ArmBackClick));
        Schedule(nameof(ArmBackClick), RearmDelay);
        CurrentPopup = currentObj;
        CurrentlyOpenedPopups.Add(currentObj);
    }

    /// <summary>Pops the top popup; the one below becomes the current one.</summary>
    public void Remove()
    {
        if (CurrentPopup is not null) CurrentlyOpenedPopups.Remove(CurrentPopup);
        CurrentPopup = null;
        if (CurrentlyOpenedPopups.Count > 0) CurrentPopup = CurrentlyOpenedPopups[^1];
    }

    void ArmBackClick() => canClickEscape = true;

    /// <summary>Raises <see cref="CloseCurrentPopupEvent"/> for whoever handles closing the top popup.</summary>
    public static void RaiseCloseCurrentPopup() => CloseCurrentPopupEvent?.Invoke();
}
