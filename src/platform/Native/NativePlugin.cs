using System.Globalization;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// The desktop stand-in for the maker's native plugin. Methods are called by name with their arguments in
/// the plugin's order (<see cref="Call"/>) or through the typed methods; answers that the plugin sends
/// later come back as named messages (method name and one text) to <see cref="Receiver"/> on the main thread.
/// State belongs to the running engine, so a new engine starts clean.
/// </summary>
public static class NativePlugin
{
    public const string ClassName = "com.example.passmsg.MainActivity";
    public const string DefaultPackageId = "com.smallcity.openworld";

    /// <summary>The message a dialog's answer comes back as: "yes" or "no".</summary>
    public const string PopupAnswerMessage = "OnRateClicked";

    sealed class State
    {
        public string PackageId = DefaultPackageId;
        public string ReceiverName = "";
        public string NetworkUnitId = "";
        public string GameName = "";
        public Action<string, string>? Receiver;
        public Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;
        public string? PicturesFolder;
        public NotificationSchedule? Schedule;
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();

    static State S => states.GetValue(Engine.Current, _ => new State());

    /// <summary>The installed game's identifier (a setting).</summary>
    public static string PackageId
    {
        get => S.PackageId;
        set => S.PackageId = string.IsNullOrWhiteSpace(value) ? DefaultPackageId : value;
    }

    /// <summary>Gets the plugin's named messages (method, argument), always on the main thread.</summary>
    public static Action<string, string>? Receiver
    {
        get => S.Receiver;
        set => S.Receiver = value;
    }

    /// <summary>The receiving object's name and game name handed over by <c>SetIDsToJar</c>.</summary>
    public static string ReceiverName => S.ReceiverName;
    public static string GameName => S.GameName;

    /// <summary>Wall clock of the notification schedule (tests move it).</summary>
    public static Func<DateTimeOffset> Clock
    {
        get => S.Clock;
        set => S.Clock = value ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Folder for shared pictures instead of the user's pictures folder (tests).</summary>
    public static string? PicturesFolderOverride
    {
        get => S.PicturesFolder;
        set => S.PicturesFolder = value;
    }

    /// <summary>The local notifications, read from the data folder on first use.</summary>
    public static NotificationSchedule Notifications
    {
        get
        {
            var s = S;
            return s.Schedule ??= new NotificationSchedule(Engine.Current.Options.DataFolder, () => s.Clock());
        }
    }

    /// <summary>Sends a named message to the receiver in the next frame, through the engine's thread-safe queue.</summary>
    public static void Send(string method, string argument)
    {
        var engine = Engine.Current;
        engine.Dispatcher.Post(() =>
        {
            var receiver = states.TryGetValue(engine, out var s) ? s.Receiver : null;
            if (receiver is null) Log.Info($"Native message {method}(\"{argument}\") has no receiver.");
            else receiver(method, argument);
        });
    }

    /// <summary>
    /// Calls a plugin method by name; the answer is the method's text result, or "" for methods without one.
    /// Unknown names and wrong argument counts are logged and ignored.
    /// </summary>
    public static string Call(string method, params object?[] args)
    {
        args ??= [];
        try
        {
            switch (method)
            {
                case "getPackageID" when args.Length == 0: return GetPackageID();
                case "SetIDsToJar" when args.Length == 3: SetIDsToJar(Text(args[0]), Text(args[1]), Text(args[2])); return "";
                case "getLocalNotifValues" when args.Length == 0: return GetLocalNotifValues();
                case "CancleAllLocalNotifs" when args.Length == 0: CancleAllLocalNotifs(); return "";
                case "createLocalNotification" when args.Length == 3: CreateLocalNotification(Text(args[0]), Text(args[1]), Long(args[2])); return "";
                case "showGameMsg" when args.Length == 1: ShowGameMsg(Text(args[0])); return "";
                case "shareFB" when args.Length == 1: ShareFB(Text(args[0])); return "";
                case "shareFB" when args.Length == 2: ShareFB(Text(args[0]), Text(args[1])); return "";
                case "shareTwitter" when args.Length == 1: ShareTwitter(Text(args[0])); return "";
                case "shareWhatsapp" when args.Length == 1: ShareWhatsapp(Text(args[0])); return "";
                case "shareFBMessenger" when args.Length == 1: ShareFBMessenger(Text(args[0])); return "";
                case "sendGmail" when args.Length == 3: SendGmail(Text(args[0]), Text(args[1]), Text(args[2])); return "";
                case "isInstalled" when args.Length == 1: return IsInstalled(Text(args[0]));
                case "SHOWPOPUP" when args.Length is 4 or 5:
                    ShowPopup(Text(args[0]), Text(args[1]), Text(args[2]), Text(args[3]), args.Length == 5 ? Text(args[4]) : "");
                    return "";
                case "StartShareIntentMedia" when args.Length == 7:
                    StartShareIntentMedia(Text(args[0]), Text(args[1]), Text(args[2]), Text(args[3]), Text(args[4]), Bool(args[5]), (int)Long(args[6]));
                    return "";
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Error($"Native call {method} has an argument of the wrong kind: {ex.Message}");
            return "";
        }
        Log.Error($"Native call {method} with {args.Length} argument(s) is not a method of {ClassName}; ignored.");
        return "";
    }

    // ---- Methods, in the plugin's argument order ------------------------------------------------

    public static string GetPackageID() => PackageId;

    public static void SetIDsToJar(string networkUnitId, string gameName, string receiverName)
    {
        var s = S;
        s.NetworkUnitId = networkUnitId ?? "";
        s.GameName = gameName ?? "";
        s.ReceiverName = receiverName ?? "";
    }

    public static string GetLocalNotifValues() => Notifications.TakeDue();

    public static void CancleAllLocalNotifs() => Notifications.CancelAll();

    public static void CreateLocalNotification(string message, string title, long delayMs) => Notifications.Create(message, title, delayMs);

    public static void ShowGameMsg(string text) => NoticeToast.Show(text);

    public static void ShareFB(string text) => Links.Open(ShareLinks.Facebook(text ?? ""));

    public static void ShareFB(string text, string subject) =>
        ShareFB(string.IsNullOrEmpty(subject) ? text : subject + "\n" + text);

    public static void ShareTwitter(string text) => Links.Open(ShareLinks.Twitter(text ?? ""));

    public static void ShareWhatsapp(string text) => Links.Open(ShareLinks.WhatsApp(text ?? ""));

    public static void ShareFBMessenger(string text) => Links.Open(ShareLinks.Messenger(text ?? ""));

    public static void SendGmail(string subject, string body, string supportAddress)
    {
        var link = Links.Mail(supportAddress, subject, body);
        if (link is null) Log.Error($"Feedback mail not sent: \"{supportAddress}\" is not a mail address.");
        else Links.Open(link);
    }

    /// <summary>No other phone apps exist on the desktop.</summary>
    public static string IsInstalled(string packageId) => "false";

    public static NativePopup ShowPopup(string message, string yesLabel, string cancelLabel, string title, string id = "")
    {
        if (!string.IsNullOrEmpty(id)) Log.Info($"Native popup {id}: {title}");
        return NativePopup.Show(message, yesLabel, cancelLabel, title, yes => Send(PopupAnswerMessage, yes ? "yes" : "no"));
    }

    /// <summary>
    /// Saves the picture (PNG or JPEG, Base64) in the pictures folder and tells the player where. The desktop
    /// has no share sheet, so the picture is kept whatever <paramref name="saveToGallery"/> says.
    /// </summary>
    public static string? StartShareIntentMedia(string caption, string message, string subject, string mediaBase64,
        string packageFilter, bool saveToGallery, int format)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(mediaBase64 ?? ""); }
        catch (FormatException)
        {
            Log.Error("Shared picture is not Base64 text; nothing saved.");
            return null;
        }
        string? extension = PngEncoder.LooksLikePng(bytes) ? ".png"
            : bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? ".jpg" : null;
        if (extension is null)
        {
            Log.Error("Shared picture is neither PNG nor JPEG; nothing saved.");
            return null;
        }
        var folder = PicturesFolderOverride ?? PicturesFolder.Resolve();
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = S.Clock().ToLocalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"SmallCity-{stamp}{extension}");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"SmallCity-{stamp}-{n}{extension}");
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            Log.Info($"Shared picture \"{caption}\" saved to {path}");
            ShowGameMsg("Picture saved to " + path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shared picture could not be saved in {folder}: {ex.Message}");
            ShowGameMsg("The picture could not be saved.");
            return null;
        }
    }

    /// <summary>Encodes <paramref name="picture"/> as PNG and shares it like <see cref="StartShareIntentMedia"/>.</summary>
    public static string? SharePicture(Picture picture, string caption, string message, string subject = "") =>
        StartShareIntentMedia(caption, message, subject, Convert.ToBase64String(PngEncoder.Encode(picture)), "", true, 0);

    static string Text(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

    static long Long(object? o) => o is string t ? long.Parse(t, CultureInfo.InvariantCulture) : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    static bool Bool(object? o) => o is string t ? bool.Parse(t) : Convert.ToBoolean(o, CultureInfo.InvariantCulture);
}
