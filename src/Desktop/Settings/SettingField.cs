/*
 * Turns each desktop setting into a table entry, so that code reading or writing settings can loop
 * over All instead of naming every property. The typed factories (Int, Range, Symbols and so on)
 * build the entries, each pairing two readers, for JSON and for text, with a getter and a setter.
 * A raw value goes through FromJson or FromText, which check it and box it, and an accepted one
 * goes on to Set, which returns a changed copy of the settings. Get and Format lead the other way,
 * from settings to text.
 */
using System.Globalization;
using System.Text.Json;

namespace Tether.Desktop.Settings;

/// <summary>
/// One setting as it appears in the settings file and in the environment: its names, how a value is
/// checked, and how it is read from and written into <see cref="DesktopSettings"/>.
/// </summary>
internal sealed class SettingField
{
    /// <summary>
    /// Both readers must return the boxed type that _set unboxes (int, float, bool or RopeSymbols),
    /// or null to refuse the value.
    /// </summary>
    private readonly Func<JsonElement, object?> _fromJson;
    private readonly Func<string, object?> _fromText;
    private readonly Func<DesktopSettings, object> _get;
    private readonly Func<DesktopSettings, object, DesktopSettings> _set;

    /// <summary>
    /// Private, so entries come only from the factories below, which keep the readers, getter and
    /// setter of one entry on the same type. Nothing here checks that they agree.
    /// </summary>
    private SettingField(string key, string variable, string expected, Func<JsonElement, object?> fromJson, Func<string, object?> fromText, Func<DesktopSettings, object> get, Func<DesktopSettings, object, DesktopSettings> set)
    {
        Key = key;
        Variable = variable;
        Expected = expected;
        _fromJson = fromJson;
        _fromText = fromText;
        _get = get;
        _set = set;
    }

    /// <summary>Every setting, in the order the file is written.</summary>
    public static IReadOnlyList<SettingField> All { get; } =
    [
        Int("windowWidth", "TETHER_WINDOW_WIDTH", DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide, static s => s.WindowWidth, static (s, v) => s with { WindowWidth = v }),
        Int("windowHeight", "TETHER_WINDOW_HEIGHT", DesktopSettings.MinWindowHeight, DesktopSettings.MaxWindowSide, static s => s.WindowHeight, static (s, v) => s with { WindowHeight = v }),
        Bool("fullscreen", "TETHER_FULLSCREEN", static s => s.Fullscreen, static (s, v) => s with { Fullscreen = v }),
        Bool("vsync", "TETHER_VSYNC", static s => s.VSync, static (s, v) => s with { VSync = v }),
        Fraction("masterVolume", "TETHER_MASTER_VOLUME", static s => s.MasterVolume, static (s, v) => s with { MasterVolume = v }),
        Fraction("musicVolume", "TETHER_MUSIC_VOLUME", static s => s.MusicVolume, static (s, v) => s with { MusicVolume = v }),
        Fraction("effectsVolume", "TETHER_EFFECTS_VOLUME", static s => s.EffectsVolume, static (s, v) => s with { EffectsVolume = v }),
        Bool("muted", "TETHER_MUTED", static s => s.Muted, static (s, v) => s with { Muted = v }),
        Bool("colorBlindMode", "TETHER_COLOR_BLIND_MODE", static s => s.ColorBlindMode, static (s, v) => s with { ColorBlindMode = v }),
        Bool("showFrameRate", "TETHER_SHOW_FRAME_RATE", static s => s.ShowFrameRate, static (s, v) => s with { ShowFrameRate = v }),
        Range("uiScale", "TETHER_UI_SCALE", DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale, static s => s.UiScale, static (s, v) => s with { UiScale = v }),
        Bool("reducedMotion", "TETHER_REDUCED_MOTION", static s => s.ReducedMotion, static (s, v) => s with { ReducedMotion = v }),
        Symbols("ropeSymbols", "TETHER_ROPE_SYMBOLS", static s => s.RopeSymbols, static (s, v) => s with { RopeSymbols = v }),
    ];

    /// <summary>Name in the settings file.</summary>
    public string Key { get; }

    /// <summary>Name of the environment variable that overrides the file.</summary>
    public string Variable { get; }

    /// <summary>What a good value looks like, for messages.</summary>
    public string Expected { get; }

    /// <summary>The checked value of a file entry, or null when it is not acceptable.</summary>
    public object? FromJson(JsonElement value) => _fromJson(value);

    /// <summary>The checked value of an environment variable, or null when it is not acceptable.</summary>
    public object? FromText(string text) => _fromText(text.Trim());

    /// <summary>
    /// The value comes back boxed, so compare two results with Equals; == on objects would compare
    /// references and find equal numbers different.
    /// </summary>
    public object Get(DesktopSettings settings) => _get(settings);

    /// <summary>
    /// Expects a non-null value as FromJson or FromText of this same entry returned it. The range
    /// is not checked again, and a box of another type, such as a long for an int setting, throws
    /// on the cast.
    /// </summary>
    public DesktopSettings Set(DesktopSettings settings, object value) => _set(settings, value);

    public string Format(DesktopSettings settings) => Format(Get(settings));

    /// <summary>
    /// Writes values the same way under every system culture, so 0.7 never becomes "0,7". The enum
    /// arm must stay above IFormattable, which enums also implement: it gives "auto" where the
    /// general arm would give "Auto". Floats keep at most three decimals, so 0.75 stays "0.75" and
    /// 0.12345 becomes "0.123".
    /// </summary>
    public static string Format(object value) => value switch
    {
        bool b => b ? "true" : "false",
        RopeSymbols r => r.ToString().ToLowerInvariant(),
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Builds a whole-number entry; both limits are themselves allowed.
    /// </summary>
    private static SettingField Int(string key, string variable, int min, int max, Func<DesktopSettings, int> get, Func<DesktopSettings, int, DesktopSettings> set)
    {
        // Takes a long so that a number too big for an int still reaches the range test:
        // 3000000000 is refused as above max rather than wrapped by the cast. The cast comes
        // before boxing because the setter unboxes an int.
        object? Check(long v) => v >= min && v <= max ? (int)v : null;
        // The kind is tested first because TryGetInt64 throws on an element that is not a number.
        // A fraction such as 1280.5 fails to parse and gives null; it is not rounded.
        return new SettingField(
            key,
            variable,
            $"a whole number from {min} to {max}",
            json => json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var v) ? Check(v) : null,
            text => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Check(v) : null,
            s => get(s),
            (s, v) => set(s, (int)v));
    }

    /// <summary>
    /// A Range fixed to 0 through 1, the span the volumes use.
    /// </summary>
    private static SettingField Fraction(string key, string variable, Func<DesktopSettings, float> get, Func<DesktopSettings, float, DesktopSettings> set) =>
        Range(key, variable, 0f, 1f, get, set);

    /// <summary>
    /// Builds a fractional-number entry, limits included, whose expected text shows them through
    /// Format, as in "a number from 0.75 to 2".
    /// </summary>
    private static SettingField Range(string key, string variable, float min, float max, Func<DesktopSettings, float> get, Func<DesktopSettings, float, DesktopSettings> set)
    {
        // Tests the double before narrowing it, so 1.00000001 is refused for a maximum of 1
        // although it would round to 1 as a float. The finite test turns away "NaN" and
        // infinities, which the text parser can produce.
        object? Check(double v) => double.IsFinite(v) && v >= min && v <= max ? (float)v : null;
        // Text is parsed with the invariant culture and without thousands separators, so "0.5" is
        // read alike everywhere and "0,5" is refused.
        return new SettingField(
            key,
            variable,
            $"a number from {Format(min)} to {Format(max)}",
            json => json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var v) ? Check(v) : null,
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Check(v) : null,
            s => get(s),
            (s, v) => set(s, (float)v));
    }

    // "auto", "on" or "off" (true and false stand for on and off).
    private static SettingField Symbols(string key, string variable, Func<DesktopSettings, RopeSymbols> get, Func<DesktopSettings, RopeSymbols, DesktopSettings> set)
    {
        // Trims for itself because strings from JSON do not pass through FromText, which trims
        // only environment text. A null or unknown name falls to the last arm and is refused.
        static object? FromName(string? text) => text?.Trim().ToLowerInvariant() switch
        {
            "auto" => RopeSymbols.Auto,
            "on" or "true" or "yes" or "1" => RopeSymbols.On,
            "off" or "false" or "no" or "0" => RopeSymbols.Off,
            _ => null,
        };

        // JSON may give a name or a plain true or false, but not a number: "1" in quotes means On,
        // while a bare 1 is refused.
        return new SettingField(
            key,
            variable,
            "\"auto\", \"on\" or \"off\"",
            static json => json.ValueKind switch
            {
                JsonValueKind.True => RopeSymbols.On,
                JsonValueKind.False => RopeSymbols.Off,
                JsonValueKind.String => FromName(json.GetString()),
                _ => null,
            },
            static text => FromName(text),
            s => get(s),
            (s, v) => set(s, (RopeSymbols)v));
    }

    /// <summary>
    /// JSON must hold a real true or false, so the string "true" or the number 1 is refused there.
    /// Environment text has no types, so it accepts several spellings in any letter case; FromText
    /// has already trimmed it.
    /// </summary>
    private static SettingField Bool(string key, string variable, Func<DesktopSettings, bool> get, Func<DesktopSettings, bool, DesktopSettings> set) => new(
        key,
        variable,
        "true or false",
        static json => json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        },
        static text => text.ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => null,
        },
        s => get(s),
        (s, v) => set(s, (bool)v));
}
