namespace SmallCity.Platform;

public enum AimMode { Hold = 0, Toggle = 1 }

/// <summary>
/// The player's input settings and this frame's axes, read by <see cref="PlayerCharacter"/>. The game derives its
/// controller from this and fills the four axes every frame; the keys are the settings' table (<see cref="Bindings"/>).
/// </summary>
public abstract class CharacterInput : Behaviour
{
    public bool automaticPickUp = true;
    public bool automaticClimb;
    public bool canCrouch = true;
    public bool canSwitchAimSide = true;
    public AimMode aimMode = AimMode.Hold;

    /// <summary>Character codes of the slot keys: '1' … '9', then ':' (which no key of ours types, so slot 10 has none).</summary>
    public int[] keyCodes = { 49, 50, 51, 52, 53, 54, 55, 56, 57, 58 };

    public float xAxis, yAxis;
    public float camxAxis, camyAxis;

    /// <summary>Our key for a slot key code, <see cref="Key.None"/> when there is none.</summary>
    public static Key KeyOfCode(int code) => code is >= 48 and <= 57 ? Key.Digit0 + (code - 48) : Key.None;

    // While the player listens, the pad's stick and A belong to the player, not to the menus' pointer.
    protected override void OnEnabled() => Engine.Current.Interface.PlayersListening++;

    protected override void OnDisabled() => Engine.Current.Interface.PlayersListening--;

    /// <summary>True while the player uses the on-screen controls rather than keyboard and mouse.</summary>
    public static bool TouchMode => ControlMode.Current == ControlMode.Touch;
}
