using SmallCity.Platform;
using SmallCity.Shell;

namespace SmallCity.Missions;

/// <summary>
/// The mission's countdown, shown as "mm:ss". It counts game seconds since the city loaded, so it stands still
/// while the game is paused; at 00:00 it opens the death banner with "Time's Up".
/// </summary>
public sealed class Timer : Behaviour
{
    public const string TimeUpText = "Time's Up";
    const float FirstTick = 0.1f, TickInterval = 0.5f;

    /// <summary>The last seconds show in red.</summary>
    public const int HurrySeconds = 10;
    public static readonly Rgba HurryColor = Rgba.FromHex(0xE53935);

    static Timer? instance;

    public static Timer? Instance => Entity.Single(ref instance);

    public Label? timerTxt;
    public float startedTime;
    public TimeSpan levelSpan;
    public TimeSpan timer;

    /// <summary>How often the countdown ran out and opened the death banner.</summary>
    internal int TimeOuts { get; private set; }

    // "mm:ss" of every second of the countdown, made when it starts, so the ticks build no strings.
    string[] labels = Array.Empty<string>();

    protected override void OnCreated() => instance = this;

    // Until the brief is closed the countdown shows the whole limit.
    protected override void OnStarted()
    {
        if (timerTxt is not null && timerTxt.Text.Length == 0) timerTxt.Text = Label(TimeSpan.FromSeconds(MissionInfo.LimitOf(MissionsManager.currentMission)));
    }

    /// <summary>Starts (or restarts) the countdown with the full limit of the current mission.</summary>
    public void InitTimer()
    {
        startedTime = GameTime.SinceSceneLoaded;
        int limit = MissionInfo.LimitOf(MissionsManager.currentMission);
        levelSpan = TimeSpan.FromSeconds(limit + (int)startedTime);
        if (labels.Length < limit + 1)
        {
            labels = new string[limit + 1];
            for (int s = 0; s <= limit; s++) labels[s] = Label(TimeSpan.FromSeconds(s));
        }
        // An earlier schedule stays: a restart after a resume keeps both, and the time-out cancels them together.
        ScheduleRepeating(nameof(TimerCount), FirstTick, TickInterval);
    }

    public void CancelTimer() => CancelScheduled(nameof(TimerCount));

    public TimeSpan GetTimeLeft() => levelSpan - timer;

    public TimeSpan GetTimeTaken() => levelSpan - (levelSpan - timer);

    void TimerCount()
    {
        if (PausePage.Instance?.IsShowing == true)
        {
            GameTime.Scale = 0f;
            return;
        }
        var complete = LevelComplete.Instance;
        if (complete is not null && complete.IsActiveAndEnabled) CancelTimer();

        // Halves go to the even neighbour, as Math.Round does.
        timer = TimeSpan.FromSeconds(Math.Round(GameTime.SinceSceneLoaded));
        var remaining = levelSpan - timer;
        int whole = (int)remaining.TotalSeconds;
        if (timerTxt is not null)
        {
            timerTxt.Text = whole >= 0 && whole < labels.Length ? labels[whole] : Label(remaining);
            timerTxt.Color = whole < HurrySeconds ? HurryColor : Theme.Text;
        }

        if (IsFinished())
        {
            Log.Info("Time's up ..!");
            if (complete is null || !complete.Entity.ActiveInHierarchy)
            {
                var dead = YouAreDeadPage.Instance;
                if (dead is not null)
                {
                    TimeOuts++;
                    StartRoutine(dead.Open(TimeUpText, TimeUpText, 0.1f));
                }
            }
        }
    }

    /// <summary>The label read back: finished when it reads 00:00. Finishing cancels every tick schedule.</summary>
    bool IsFinished()
    {
        if (timerTxt is null || !TimeSpan.TryParse(timerTxt.Text.AsSpan(), System.Globalization.CultureInfo.InvariantCulture, out var shown)
            || shown != TimeSpan.Zero) return false;
        CancelTimer();
        return true;
    }

    /// <summary>The remaining time as hours:minutes:seconds, two digits each, of which the label shows minutes and seconds.</summary>
    internal static string Label(TimeSpan remaining)
    {
        string full = remaining.ToString(@"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        return full.Length >= 8 ? full.Substring(3, 5) : full;
    }
}
