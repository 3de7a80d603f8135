namespace SmallCity.Monetization;

// Sharing, rating, feedback, counters and local notifications.
public sealed partial class OrvaneConfigs
{
    /// <summary>Named messages from the native side (the rate answer, a closed web view, a mail address).</summary>
    internal void OnNativeMessage(string method, string argument) { }

    /// <summary>Reports the first install to the tracking server, once per installation.</summary>
    internal void ReportFirstInstall() { }

    /// <summary>Credits coins from a notification that fell due and schedules the three call-backs.</summary>
    internal void SetupLocalNotifications() { }
}
