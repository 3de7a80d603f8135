/*
 * Holds the player's options in private fields and mirrors them to one JSON file. A setter brings
 * its value into range, Put stores it only if it differs, and Raise saves the file before telling
 * the listeners of Changed. The constructor loads the file once through Read, and key bindings are
 * saved through their own Changed event. While the loading flag is set, Raise and Save return at
 * once, so loading and ResetAll can write many values without a save for each. A new option needs
 * a field, a property and an entry in CopyValues, Read and Save.
 */
using System.Globalization;
using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// The settings file stores the member's name, not its number, so renaming a member makes files
/// written with the old name fall back to the default.
/// </summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>
/// The player's options: display, sound, mouse and pad, the mini-map and the key table. Kept in <see cref="FileName"/>
/// in the data folder apart from the progress, written at once on every change. Reading takes each value on its own:
/// one that is missing, of the wrong kind or out of range falls back to its default with a log line, so no value can
/// stop the game; a file that cannot be read at all is moved aside, the defaults are used and <see cref="Notice"/>
/// tells the player. Progress is never touched.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    const int FormatVersion = 1;

    /// <summary>
    /// Both the FpsCap setter and Read accept only values found here. A cap added above 1000 would
    /// still be refused by the range Read gives for the file.
    /// </summary>
    public static readonly int[] FpsCaps = { 30, 60, 120, 0 };

    /// <summary>
    /// Null when there is no data folder; Save then returns at once and the options live in memory
    /// only.
    /// </summary>
    readonly string? path;
    readonly EngineLog? log;
    /// <summary>
    /// True while Load or ResetAll writes values in bulk. Both clear it in a finally block, because
    /// a flag left set would silently stop later saves and Changed events.
    /// </summary>
    bool loading;

    /// <summary>
    /// The initial values of these fields are the defaults: ResetAll and a failed Load copy them
    /// from a fresh instance, and Read keeps them for keys it cannot use.
    /// </summary>
    WindowMode windowMode = WindowMode.Windowed;
    int resolutionWidth, resolutionHeight;
    int renderScale = 100;
    bool vsync = true;
    int fpsCap = 60;
    int fieldOfView = 60;
    int masterVolume = 100, musicVolume = 100, effectsVolume = 100;
    float footSensitivity = 1f, driveSensitivity = 1f;
    bool invertFootX, invertFootY, invertDriveX, invertDriveY;
    bool miniMapNorthUp;
    float padDeadZone = 0.2f, padSensitivity = 1f;

    /// <summary>Settings in memory only (no data folder).</summary>
    public GameSettings() : this(null, null) { }

    /// <summary>
    /// The log is stored before Load runs, so that problems found in the file can be reported.
    /// </summary>
    public GameSettings(string? folder, EngineLog? log)
    {
        this.log = log;
        // A changed key is saved directly, without passing through Raise, so it does not raise
        // this class's own Changed event. Bindings already exists here because property
        // initialisers run before the constructor body.
        Bindings.Changed += Save;
        if (folder is null) return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    public Bindings Bindings { get; } = new();

    /// <summary>Raised after any value changes (not while the file is read).</summary>
    public event Action? Changed;

    /// <summary>What to tell the player when the file could not be read; null when it could.</summary>
    public string? Notice { get; private set; }

    /// <summary>Where the unreadable file went.</summary>
    public string? SetAsidePath { get; private set; }

    // ---- Display -----------------------------------------------------------------------------

    /// <summary>The size of the monitor the window is on (the window host says; a headless run has none and offers 1920 × 1080).</summary>
    public (int Width, int Height) Monitor { get; set; } = (1920, 1080);

    /// <summary>
    /// Written as System.Enum because the generic method Enum further down hides the type's short
    /// name inside this class.
    /// </summary>
    public WindowMode WindowMode { get => windowMode; set => Put(ref windowMode, System.Enum.IsDefined(value) ? value : WindowMode.Windowed); }

    /// <summary>The window's (or fullscreen mode's) size; 0 × 0 leaves the window as it is.</summary>
    public (int Width, int Height) Resolution
    {
        get => (resolutionWidth, resolutionHeight);
        set
        {
            var (w, h) = value;
            // One bad side discards both, so 300 × 200 becomes 0 × 0 rather than a mix of a usable
            // and an unusable number.
            if (w < 320 || h < 180 || w > 16384 || h > 16384) (w, h) = (0, 0);
            if (w == resolutionWidth && h == resolutionHeight) return;
            // Both sides are stored before the single Raise; calling Put for each would save and
            // announce a half-changed size in between.
            resolutionWidth = w;
            resolutionHeight = h;
            Raise();
        }
    }

    /// <summary>Percent of the window's pixels the world is drawn at, 50 … 100 (in steps of 5).</summary>
    public int RenderScale { get => renderScale; set => Put(ref renderScale, Math.Clamp((int)MathF.Round(value / 5f) * 5, 50, 100)); }

    public bool VSync { get => vsync; set => Put(ref vsync, value); }

    /// <summary>Frames a second at most: 30, 60, 120, or 0 for no cap.</summary>
    public int FpsCap { get => fpsCap; set => Put(ref fpsCap, Array.IndexOf(FpsCaps, value) >= 0 ? value : 60); }

    /// <summary>The street camera's vertical field of view in degrees, 50 … 90.</summary>
    public int FieldOfView { get => fieldOfView; set => Put(ref fieldOfView, Math.Clamp(value, 50, 90)); }

    // ---- Sound (percent) ---------------------------------------------------------------------

    public int MasterVolume { get => masterVolume; set => Put(ref masterVolume, Math.Clamp(value, 0, 100)); }
    public int MusicVolume { get => musicVolume; set => Put(ref musicVolume, Math.Clamp(value, 0, 100)); }
    public int EffectsVolume { get => effectsVolume; set => Put(ref effectsVolume, Math.Clamp(value, 0, 100)); }

    // ---- Mouse, pad, map ---------------------------------------------------------------------

    /// <summary>How far the camera turns for the same mouse movement, 0.2 … 3 (1 as the game came).</summary>
    public float FootSensitivity { get => footSensitivity; set => Put(ref footSensitivity, Sensitivity(value)); }
    public float DriveSensitivity { get => driveSensitivity; set => Put(ref driveSensitivity, Sensitivity(value)); }
    public bool InvertFootX { get => invertFootX; set => Put(ref invertFootX, value); }
    public bool InvertFootY { get => invertFootY; set => Put(ref invertFootY, value); }
    public bool InvertDriveX { get => invertDriveX; set => Put(ref invertDriveX, value); }
    public bool InvertDriveY { get => invertDriveY; set => Put(ref invertDriveY, value); }

    /// <summary>The mini-map keeps north up instead of turning with the view.</summary>
    public bool MiniMapNorthUp { get => miniMapNorthUp; set => Put(ref miniMapNorthUp, value); }

    /// <summary>How far a stick must move before it counts, 0 … 0.6.</summary>
    public float PadDeadZone { get => padDeadZone; set => Put(ref padDeadZone, float.IsFinite(value) ? Math.Clamp(MathF.Round(value * 20f) / 20f, 0f, 0.6f) : 0.2f); }

    /// <summary>How fast the right stick turns the camera, 0.2 … 3.</summary>
    public float PadSensitivity { get => padSensitivity; set => Put(ref padSensitivity, Sensitivity(value)); }

    /// <summary>
    /// Rounds to tenths and then clamps: 1.26 becomes 1.3, and 0.1 is lifted to 0.2. NaN and
    /// infinity give 1, since clamping would let NaN through.
    /// </summary>
    static float Sensitivity(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 10f) / 10f, 0.2f, 3f) : 1f;

    /// <summary>A stick's value past the dead zone, rescaled so it still reaches 1 at the edge.</summary>
    public float DeadZoned(float v)
    {
        float a = MathF.Abs(v);
        // A stick exactly on the edge of the dead zone still counts as at rest.
        if (a <= padDeadZone) return 0f;
        // Subtracting the dead zone makes the output start from 0 instead of jumping. With a dead
        // zone of 0.2, an input of 0.6 gives 0.4 / 0.8 = 0.5, and −0.6 gives −0.5. Inputs beyond 1
        // are capped at 1.
        return MathF.Sign(v) * MathF.Min(1f, (a - padDeadZone) / MathF.Max(1f - padDeadZone, 1e-3f));
    }

    /// <summary>Everything back as the game came, the keys included.</summary>
    public void ResetAll()
    {
        // Holds back the save that Bindings.Changed would otherwise trigger while the values are
        // only partly reset.
        loading = true;
        try
        {
            // The parameterless constructor has no folder, so this instance reads no file and
            // carries the plain defaults.
            var fresh = new GameSettings();
            CopyValues(fresh);
            Bindings.ResetToDefaults();
        }
        finally
        {
            loading = false;
        }
        // Must come after the flag is cleared, or it would do nothing. It saves and notifies once
        // for the whole reset, even if no value differed.
        Raise();
    }

    /// <summary>
    /// Copies the fields directly, bypassing the setters, so it neither saves nor notifies. Key
    /// bindings are not included; both callers reset those separately.
    /// </summary>
    void CopyValues(GameSettings o)
    {
        windowMode = o.windowMode; resolutionWidth = o.resolutionWidth; resolutionHeight = o.resolutionHeight;
        renderScale = o.renderScale; vsync = o.vsync; fpsCap = o.fpsCap; fieldOfView = o.fieldOfView;
        masterVolume = o.masterVolume; musicVolume = o.musicVolume; effectsVolume = o.effectsVolume;
        footSensitivity = o.footSensitivity; driveSensitivity = o.driveSensitivity;
        invertFootX = o.invertFootX; invertFootY = o.invertFootY; invertDriveX = o.invertDriveX; invertDriveY = o.invertDriveY;
        miniMapNorthUp = o.miniMapNorthUp; padDeadZone = o.padDeadZone; padSensitivity = o.padSensitivity;
    }

    /// <summary>
    /// Compares the value after the setter has rounded and clamped it. Setting FootSensitivity from
    /// 1 to 1.02 rounds back to 1, so nothing is written and no listener is called.
    /// </summary>
    void Put<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Raise();
    }

    /// <summary>
    /// Saves first, so listeners run after the write was attempted. A disk error that Save catches
    /// does not keep them from being called.
    /// </summary>
    void Raise()
    {
        if (loading) return;
        Save();
        Changed?.Invoke();
    }

    // ---- The file ----------------------------------------------------------------------------

    void Load()
    {
        if (path is null) return;
        AsideFile.DeleteLeftoverTemporaries(path);
        // A first start without a file is normal: the defaults stay, with no Notice and no log
        // line.
        if (!File.Exists(path)) return;
        loading = true;
        try
        {
            using var doc = JsonDocument.Parse(AsideFile.Decode(File.ReadAllBytes(path), out bool damaged));
            // The root must be an object because Read looks up properties on it, and doing so on
            // an array would throw an InvalidOperationException, which the filter below does not
            // catch.
            if (damaged || doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
            Read(doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Read may have filled some fields before the failure, so everything is put back
            // instead of leaving a mix of file values and defaults.
            CopyValues(new GameSettings());
            Bindings.ResetToDefaults();
            try
            {
                SetAsidePath = AsideFile.Move(path);
                Notice = $"Your settings could not be read, so the game uses its defaults. The old file is kept at {SetAsidePath}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Moving the file failed, so SetAsidePath is still null and the message names the
                // file where it lies.
                Notice = $"Your settings in {path} could not be read, so the game uses its defaults.";
            }
            log?.Error($"The settings in {path} could not be read ({ex.Message}); defaults are used. {(SetAsidePath is null ? "" : "The file was moved to " + SetAsidePath + ".")}");
        }
        finally
        {
            loading = false;
        }
    }

    /// <summary>
    /// Runs with loading set, so neither the property nor the binding calls below write the file
    /// while it is being read. A missing key keeps its default silently; only an unusable value is
    /// logged.
    /// </summary>
    void Read(JsonElement root)
    {
        windowMode = Enum(root, "windowMode", windowMode);
        resolutionWidth = Int(root, "resolutionWidth", 0, 16384, 0);
        resolutionHeight = Int(root, "resolutionHeight", 0, 16384, 0);
        // A missing or unusable side arrives here as 0, so a file with a width of 1920 and no
        // height ends as 0 × 0.
        if (resolutionWidth < 320 || resolutionHeight < 180) resolutionWidth = resolutionHeight = 0;
        // Goes through the property to get its rounding to steps of 5: 73 in the file becomes 75.
        RenderScale = Int(root, "renderScale", 50, 100, renderScale);
        vsync = Bool(root, "vsync", vsync);
        int cap = Int(root, "fpsCap", 0, 1000, fpsCap);
        // The range check alone would let 45 through; it is not an offered cap, so it is logged
        // and 60 stays.
        if (Array.IndexOf(FpsCaps, cap) < 0) Bad("fpsCap", cap.ToString(CultureInfo.InvariantCulture));
        else fpsCap = cap;
        fieldOfView = Int(root, "fieldOfView", 50, 90, fieldOfView);
        masterVolume = Int(root, "masterVolume", 0, 100, masterVolume);
        musicVolume = Int(root, "musicVolume", 0, 100, musicVolume);
        effectsVolume = Int(root, "effectsVolume", 0, 100, effectsVolume);
        footSensitivity = Float(root, "footSensitivity", 0.2f, 3f, footSensitivity);
        driveSensitivity = Float(root, "driveSensitivity", 0.2f, 3f, driveSensitivity);
        invertFootX = Bool(root, "invertFootX", invertFootX);
        invertFootY = Bool(root, "invertFootY", invertFootY);
        invertDriveX = Bool(root, "invertDriveX", invertDriveX);
        invertDriveY = Bool(root, "invertDriveY", invertDriveY);
        miniMapNorthUp = Bool(root, "miniMapNorthUp", miniMapNorthUp);
        padDeadZone = Float(root, "padDeadZone", 0f, 0.6f, padDeadZone);
        padSensitivity = Float(root, "padSensitivity", 0.2f, 3f, padSensitivity);

        if (!root.TryGetProperty("bindings", out var keys)) return;
        if (keys.ValueKind != JsonValueKind.Object)
        {
            Bad("bindings", "not an object");
            return;
        }
        foreach (var entry in keys.EnumerateObject())
        {
            // TryParse also accepts numbers as text, so a name such as "3" is refused by its first
            // character. An empty name fails TryParse first, which keeps the index [0] from being
            // reached.
            if (!System.Enum.TryParse<InputAction>(entry.Name, out var action) || !System.Enum.IsDefined(action) || char.IsDigit(entry.Name[0]))
            {
                Bad("bindings", $"the unknown action \"{Clip(entry.Name)}\"");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Array)
            {
                Bad("bindings." + entry.Name, "not a list");
                continue;
            }
            int slot = 0;
            foreach (var code in entry.Value.EnumerateArray())
            {
                // Surplus codes are ignored without a log line; a list shorter than Slots leaves
                // the remaining slots unset by this loop.
                if (slot >= Bindings.Slots) break;
                if (code.ValueKind == JsonValueKind.Null) Bindings.Set(action, slot, Binding.None);
                else if (code.ValueKind == JsonValueKind.String && Binding.TryParse(code.GetString()!, out var b)) Bindings.Set(action, slot, b);
                else Bad("bindings." + entry.Name, Clip(code.GetRawText()));
                // Advances after an unusable code too, so the codes behind it still land in their
                // own slots.
                slot++;
            }
        }
    }

    void Bad(string key, string what) => log?.Error($"{path}: the setting {key} ({what}) is not usable; its default is kept.");

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";

    int Int(JsonElement root, string key, int min, int max, int fallback)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // Reads a double so that 60.0 counts as the whole number 60, while 60.5 is refused. The
        // range test comes before the cast, so the cast cannot overflow.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        Bad(key, Clip(v.GetRawText()));
        return fallback;
    }

    float Float(JsonElement root, string key, float min, float max, float fallback)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Bad(key, Clip(v.GetRawText()));
        return fallback;
    }

    bool Bool(JsonElement root, string key, bool fallback)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Bad(key, Clip(v.GetRawText()));
        return fallback;
    }

    T Enum<T>(JsonElement root, string key, T fallback) where T : struct, System.Enum
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // Names must match in case, so "fullscreen" is refused. A string such as "2" would parse
        // to a defined member, and the first-character test turns it away.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), out var e) && System.Enum.IsDefined(e) && !char.IsDigit(v.GetString()![0]))
            return e;
        Bad(key, Clip(v.GetRawText()));
        return fallback;
    }

    /// <summary>
    /// Writes a complete temporary file and then moves it over the real one, so a failure during
    /// writing leaves the previous settings in place. It runs synchronously on each change.
    /// </summary>
    void Save()
    {
        if (path is null || loading) return;
        var temp = AsideFile.Temporary(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("version", FormatVersion);
                json.WriteString("windowMode", windowMode.ToString());
                json.WriteNumber("resolutionWidth", resolutionWidth);
                json.WriteNumber("resolutionHeight", resolutionHeight);
                json.WriteNumber("renderScale", renderScale);
                json.WriteBoolean("vsync", vsync);
                json.WriteNumber("fpsCap", fpsCap);
                json.WriteNumber("fieldOfView", fieldOfView);
                json.WriteNumber("masterVolume", masterVolume);
                json.WriteNumber("musicVolume", musicVolume);
                json.WriteNumber("effectsVolume", effectsVolume);
                // Math.Round works in double, where the float 1.1 is about 1.10000002; two
                // decimals bring it back to 1.1. A value of 1.237 taken from the file is written
                // back as 1.24.
                json.WriteNumber("footSensitivity", Math.Round(footSensitivity, 2));
                json.WriteNumber("driveSensitivity", Math.Round(driveSensitivity, 2));
                json.WriteBoolean("invertFootX", invertFootX);
                json.WriteBoolean("invertFootY", invertFootY);
                json.WriteBoolean("invertDriveX", invertDriveX);
                json.WriteBoolean("invertDriveY", invertDriveY);
                json.WriteBoolean("miniMapNorthUp", miniMapNorthUp);
                json.WriteNumber("padDeadZone", Math.Round(padDeadZone, 2));
                json.WriteNumber("padSensitivity", Math.Round(padSensitivity, 2));
                json.WriteStartObject("bindings");
                foreach (var a in Bindings.Actions)
                {
                    json.WriteStartArray(a.ToString());
                    for (int s = 0; s < Bindings.Slots; s++)
                    {
                        var b = Bindings.Get(a, s);
                        // An empty slot is written as null to hold its place, because Read assigns
                        // codes to slots by their position in the list.
                        if (b.IsNone) json.WriteNullValue();
                        else json.WriteStringValue(b.Code);
                    }
                    json.WriteEndArray();
                }
                json.WriteEndObject();
                json.WriteEndObject();
                // The writer buffers its output, so it must be emptied into the stream before the
                // stream is flushed to disk.
                json.Flush();
                stream.Flush(flushToDisk: true);
            }
            // Comes after the using block because the stream was opened without sharing and has to
            // be closed before the file is moved.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new values stay in effect in memory, and the next change tries to save all of
            // them again.
            log?.Error($"Settings could not be saved to {path}: {ex.Message}.");
            AsideFile.TryDelete(temp);
        }
    }
}
