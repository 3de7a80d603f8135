namespace SmallCity.Platform;

/// <summary>
/// The touches the on-screen controls and the orbit camera see: the device's (the mouse is touch 0) unless a host
/// or a test feeds several fingers for the running engine.
/// </summary>
public static class TouchInput
{
    static Engine? owner;
    static readonly List<Touch> fed = new(4);
    static bool active;

    public static IReadOnlyList<Touch> Touches => active && owner == Engine.Current ? fed : Controls.Touches;

    /// <summary>Replaces the device's touches with <paramref name="touches"/> until <see cref="Clear"/>.</summary>
    public static void Feed(IEnumerable<Touch> touches)
    {
        owner = Engine.Current;
        active = true;
        fed.Clear();
        fed.AddRange(touches);
    }

    public static void Clear()
    {
        active = false;
        fed.Clear();
        owner = null;
    }
}
