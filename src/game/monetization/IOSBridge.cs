using SmallCity.Platform;

namespace SmallCity.Monetization;

/// <summary>What the iOS share sheet is given.</summary>
public struct SocialSharingStruct
{
    public string text;
    public string url;
    public string image;
    public string subject;
}

/// <summary>
/// The iOS side's native functions. The desktop build has no iOS side, so each only says so in the log;
/// nothing in the game calls them.
/// </summary>
public static class IOSBridge
{
    public static void PromoNotification() => IosOnly(nameof(PromoNotification));

    public static void RematchAskPopUp(string title, string body, string cancelLabel, string firstLabel, string secondLable) =>
        IosOnly(nameof(RematchAskPopUp));

    public static void ToastMessage(string text) => IosOnly(nameof(ToastMessage));

    static void IosOnly(string function) => Log.Info($"IOSBridge.{function} is iOS-only; nothing happens on the desktop.");
}
