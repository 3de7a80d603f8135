using SmallCity.Platform;

namespace SmallCity.Monetization;

/// <summary>
/// The configuration hub, made in the start-up scene and kept for the whole run. Callers reach it through
/// <see cref="mee"/> and do nothing while it is absent (scenes loaded on their own, tests).
/// </summary>
public sealed partial class OrvaneConfigs : Behaviour
{
    /// <summary>The hub of this process, or null.</summary>
    public static OrvaneConfigs? mee;

    /// <summary>Where the level-end more-games picture leads.</summary>
    public string popupAdClickLink = "";
}
