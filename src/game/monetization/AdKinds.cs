namespace SmallCity.Monetization;

/// <summary>Where an interstitial is requested.</summary>
public enum AdsPageType
{
    menu = 0,
    levelselection = 1,
    ingame = 2,
    lc = 3,
    lf = 4,
}

/// <summary>What a rewarded video pays.</summary>
public enum RovoRewardType
{
    coins1000 = 0,
    coins1000_once = 1,
    coins2500 = 2,
    unlockWeapon = 3,
    unlockmissions = 4,
    savepoint = 5,
    other = 6,
}
