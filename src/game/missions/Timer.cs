using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>The mission's countdown, shown as "mm:ss".</summary>
public sealed class Timer : Behaviour
{
    static Timer? instance;

    public static Timer? Instance => Entity.Single(ref instance);

    public Label? timerTxt;
    public float startedTime;
    public TimeSpan levelSpan;
    public TimeSpan timer;

    /// <summary>Starts (or restarts) the countdown with the full limit of the current mission.</summary>
    public void InitTimer() { }

    public void CancelTimer() { }

    public TimeSpan GetTimeLeft() => levelSpan - timer;

    public TimeSpan GetTimeTaken() => timer;
}
