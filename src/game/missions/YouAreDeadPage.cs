using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>The death banner ("You are Dead", "Time's Up") that gives way to the level-fail page.</summary>
public sealed class YouAreDeadPage : Behaviour
{
    static YouAreDeadPage? instance;

    public static YouAreDeadPage? Instance => Entity.Single(ref instance);

    public bool pageShown;
    public string str = "You Died";

    /// <summary>A routine the caller starts on its own object: waits, shows the banner, then the fail page.</summary>
    public IEnumerator Open(string Reason, string failTxt, float waitTime) { yield break; }

    public void HideMe() { }
}
