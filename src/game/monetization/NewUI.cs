using SmallCity.Platform;

namespace SmallCity.Monetization;

/// <summary>The menu's cross-promotion overlay: header, four game pictures and the social buttons.</summary>
public sealed class NewUI : Behaviour
{
    public static NewUI? Instance;

    // Keys of the stored flags: 1 once done, 0 or absent while not.
    public static string rated = "ratedNew", subscribed = "subscribed", liked = "liked", followed = "followed";

    /// <summary>Stores the flag named <paramref name="str"/> and refreshes the buttons.</summary>
    public void SetStatus(string str, bool status)
    {
        SaveStore.SetInt(str, status ? 1 : 0);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        rated = "ratedNew"; subscribed = "subscribed"; liked = "liked"; followed = "followed";
    }
}
