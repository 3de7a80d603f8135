using SmallCity.Platform;

namespace SmallCity.Monetization;

/// <summary>
/// The configuration hub. Callers reach it through <see cref="mee"/> and do nothing while it is absent;
/// the start-up scene does not create it yet, so every hub call is skipped for now.
/// </summary>
public sealed partial class OrvaneConfigs : Behaviour
{
    /// <summary>The hub of this process, or null.</summary>
    public static OrvaneConfigs? mee;

    /// <summary>Where the level-end more-games picture leads.</summary>
    public string popupAdClickLink = "";
}
