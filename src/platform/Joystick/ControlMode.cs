namespace SmallCity.Platform;

/// <summary>
/// Keyboard and mouse (simple, 1) or the on-screen joystick (touch, 2). Stored under <see cref="StoreKey"/> so the choice
/// survives restarts; absent means simple, the desktop default.
/// </summary>
public static class ControlMode
{
    public const int Simple = 1;
    public const int Touch = 2;
    public const string StoreKey = "CONTROLMODE";

    public static int Current
    {
        get
        {
            int mode = SaveStore.GetInt(StoreKey, Simple);
            return mode == Touch ? Touch : Simple;
        }
        set => SaveStore.SetInt(StoreKey, value == Touch ? Touch : Simple);
    }
}
