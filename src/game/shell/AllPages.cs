using SmallCity.Monetization;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>The scene's pages: opens the first one when the scene starts and tells which one is showing.</summary>
public sealed class AllPages : Behaviour
{
    static AllPages? insance;

    /// <summary>The scene's page list, found by searching the scene on first use.</summary>
    public static AllPages? Insance => Entity.Single(ref insance);

    /// <summary>The scene's pages; the first is the one shown when the scene starts.</summary>
    public PageAnimationBase?[] allPages = Array.Empty<PageAnimationBase?>();

    /// <summary>The last page found showing.</summary>
    public Entity? gob;

    protected override void OnStarted()
    {
        if (allPages.Length > 0 && allPages[0] is { } first && first.IsAlive()) first.Entity.SetActive(true);
    }

    /// <summary>The page showing (the later one in the list when several are); the last one found when none is.</summary>
    public Entity? getActivePage()
    {
        foreach (var page in allPages)
            if (page.IsAlive() && page.IsActiveAndEnabled) gob = page.Entity;
        return gob;
    }

    public void watchVideoEarn_1000()
    {
        OrvaneConfigs.mee?.showAnyRewardedVideo(RovoRewardType.coins1000);
    }

    /// <summary>Forgets the class-level state of the page framework (the cached list, the dimmer, the popup stack).</summary>
}
