using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// The player's progress: coins, unlocked missions, weapon unlocks and video counters, all kept in the
/// persistent store (the store is the truth; nothing is cached between calls except <see cref="Coins"/>),
/// and the fixed tables that price weapons and say how many videos unlock what.
/// </summary>
public static class StoreManager
{
    public delegate void coinsStatusUpdated();

    /// <summary>Copy of the balance from the last coin operation.</summary>
    public static int Coins;

    public static string KEY_COINS = "STORECOINS";
    public static string LevelsUnlock = "LEVELSUNLOCK";
    public static string selectedWeaponIndex = "SELECTEDWEAPON";

    /// <summary>Unlock flag key of weapon 0 … 9.</summary>
    public static string[] weaponsUnlockSystem = { "w1", "w2", "w3", "w4", "w5", "w6", "w7", "w8", "w9", "w10" };

    /// <summary>Watched-video counter key of weapon 0 … 16.</summary>
    public static string[] VideoKeys =
        { "v1", "v2", "v3", "v4", "v5", "v6", "v7", "v8", "v9", "v10", "v11", "v12", "v13", "v14", "v15", "v16", "v17" };

    /// <summary>
    /// Watched-video counter key of mission 1 … 21 (entry i is mission i + 1). These exact strings are what
    /// players' saved files hold, irregular ones ("m11" onwards, "314" for mission 14) included.
    /// </summary>
    public static string[] VideoKeysMissions =
    {
        "mv1", "mv2", "mv3", "mv4", "mv5", "mv6", "mv7", "mv8", "mv9", "mv10",
        "m11", "m12", "m13", "314", "m15", "m16", "m17", "m18", "m19", "m20", "m21",
    };

    /// <summary>Videos needed to unlock weapon i.</summary>
    public static int[] VideoCounts = { 0, 2, 3, 4, 6, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 };

    /// <summary>Videos needed to unlock mission i + 1.</summary>
    public static int[] VideoCountsMissions =
        { 0, 2, 3, 4, 6, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25 };

    /// <summary>Coin price of weapon i.</summary>
    public static int[] weaponPrice = { 0, 2700, 3800, 4500, 5000, 6500, 8000, 9500, 10000, 10500, 11000, 12000, 13000 };

    public static string[] weaponNames =
    {
        "Glock 39", "Hunting Rifle", "Crimson Fire", "Gunshot Slinger", "Machine gun VR72",
        "Savannah Shooter", "Mega AK47", "Sawgun 77", "Submachine Gun", "Grenade Launcher",
    };

    /// <summary>Raised after every coin change, once the new balance is stored.</summary>
    public static event coinsStatusUpdated? coinsStatusEvent;

    /// <summary>Adds coins; a balance that would pass the largest integer stays at it instead of wrapping.</summary>
    public static void AddCoins(int addedcoins)
    {
        Coins = SaveStore.GetInt(KEY_COINS, 0);
        Coins = Saturated((long)Coins + addedcoins);
        SaveStore.SetInt(KEY_COINS, Coins);
        coinsStatusEvent?.Invoke();
    }

    /// <summary>Takes coins away without checking the balance: callers check first. Saturates like <see cref="AddCoins"/>.</summary>
    public static void DeductCoins(int DeductedCoins)
    {
        Coins = SaveStore.GetInt(KEY_COINS, 0);
        Coins = Saturated((long)Coins - DeductedCoins);
        SaveStore.SetInt(KEY_COINS, Coins);
        coinsStatusEvent?.Invoke();
    }

    /// <summary>Counts one more watched video under <paramref name="key"/> and returns the new count (never wraps).</summary>
    public static int CountVideo(string key)
    {
        int watched = Saturated(SaveStore.GetInt(key, 0) + 1L);
        SaveStore.SetInt(key, watched);
        return watched;
    }

    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public static int SHOWCOINS()
    {
        Coins = SaveStore.GetInt(KEY_COINS, 0);
        return Coins;
    }

    /// <summary>Drops every coin listener; a fresh engine (tests) starts from here.</summary>
    internal static void ResetListeners() => coinsStatusEvent = null;
}
