/*
 * Presents part of the live settings as a one-column menu in which each row is a set of functions
 * over DesktopSettings. Value and Fraction run a row's functions on the current settings at every
 * call, so the page keeps no copy of a value. Change asks the row for a new settings record and
 * gives it to LiveSettings, whose Changed event raises the page's version before the file is
 * written.
 */
using System.Globalization;
using Common;

namespace Tether.Desktop.Settings;

/// <summary>
/// The Settings screen's rows: the three volumes as sliders, the switches, and the interface scale.
/// A step changes the live settings, which apply and save the change at once.
/// </summary>
internal sealed class SettingsPage : IMenuPage
{
    /// <summary>
    /// Both steps divide their ranges evenly: a volume has eleven stops from 0 to 1, and the scale
    /// has six from 0.75 to 2.
    /// </summary>
    private const float VolumeStep = 0.1f;
    private const float ScaleStep = 0.25f;

    private readonly LiveSettings _live;
    private readonly Row[] _rows;
    private int _version;

    /// <summary>
    /// Row order here is the order on screen and the index that the other methods take. Rope
    /// symbols cycle through the enum's values 0 to 2: back from Auto is (0 + 2) % 3, Off, and
    /// forward from Off is (2 + 1) % 3, Auto, so a fourth value would need new arithmetic. The
    /// interface scale snaps to quarters, so 1.1 stepped up gives 1.35, which rounds to 1.25.
    /// </summary>
    public SettingsPage(LiveSettings live)
    {
        ArgumentNullException.ThrowIfNull(live);
        _live = live;
        // Counts changes made elsewhere through the same LiveSettings too, not just those from
        // this page.
        _live.Changed += (_, _) => _version++;
        _rows =
        [
            Volume("Master volume", static s => s.MasterVolume, static (s, v) => s with { MasterVolume = v }),
            Volume("Music volume", static s => s.MusicVolume, static (s, v) => s with { MusicVolume = v }),
            Volume("Effects volume", static s => s.EffectsVolume, static (s, v) => s with { EffectsVolume = v }),
            Switch("Mute", static s => s.Muted, static (s, v) => s with { Muted = v }),
            Switch("Colour-blind symbols", static s => s.ColorBlindMode, static (s, v) => s with { ColorBlindMode = v }),
            new Row(
                "Rope symbols",
                null,
                static s => s.RopeSymbols switch
                {
                    RopeSymbols.On => "On",
                    RopeSymbols.Off => "Off",
                    _ => "Over 4 ropes",
                },
                static (s, step) => s with { RopeSymbols = (RopeSymbols)(((int)s.RopeSymbols + (step < 0 ? 2 : 1)) % 3) }),
            Switch("Fullscreen", static s => s.Fullscreen, static (s, v) => s with { Fullscreen = v }),
            Switch("Vertical sync", static s => s.VSync, static (s, v) => s with { VSync = v }),
            new Row(
                "Interface scale",
                static s => (s.UiScale - DesktopSettings.MinUiScale) / (DesktopSettings.MaxUiScale - DesktopSettings.MinUiScale),
                static s => Percent(s.UiScale),
                static (s, step) => s with { UiScale = Math.Clamp(MathF.Round((s.UiScale + (step * ScaleStep)) / ScaleStep) * ScaleStep, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale) }),
            Switch("Reduced motion", static s => s.ReducedMotion, static (s, v) => s with { ReducedMotion = v }),
        ];
    }

    public string Title => "Settings";

    public int Count => _rows.Length;

    public int Columns => 1;

    public int Version => _version;

    public string Message => "Changes apply at once and are saved.";

    public bool IsCapturing => false;

    public string Header(int column) => string.Empty;

    public string Label(int row) => _rows[row].Label;

    public string Value(int row, int column) => _rows[row].Text(_live.Current);

    /// <summary>
    /// A result of -1 marks a row without a slider; slider rows give their place from 0 to 1.
    /// </summary>
    public float Fraction(int row) => _rows[row].Fraction?.Invoke(_live.Current) ?? -1f;

    /// <summary>
    /// A step of 0 is a press, and a negative or positive one moves back or forward. The row must
    /// be from 0 to Count - 1.
    /// </summary>
    public void Change(int row, int step)
    {
        // A slider takes a press as nothing: it has no one value to jump to.
        if (step == 0 && _rows[row].Fraction is not null)
        {
            return;
        }

        // At a limit the clamped result equals the current settings, so LiveSettings ignores it:
        // no event, no new version and no write.
        _live.Change(_rows[row].Step(_live.Current, step));
    }

    /// <summary>
    /// Rounds first so that float error does not show: 0.7 reads "70 %".
    /// </summary>
    private static string Percent(float value) => MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Rounding to a whole number of steps stops float error building up and brings odd values from
    /// the file onto the grid: 0.33 stepped up gives 0.43, which becomes 0.4.
    /// </summary>
    private static Row Volume(string label, Func<DesktopSettings, float> get, Func<DesktopSettings, float, DesktopSettings> set) => new(
        label,
        get,
        s => Percent(get(s)),
        (s, step) => set(s, Math.Clamp(MathF.Round((get(s) + (step * VolumeStep)) / VolumeStep) * VolumeStep, 0f, 1f)));

    // A switch flips on a press and on either step, as a player pressing left or right at it expects.
    private static Row Switch(string label, Func<DesktopSettings, bool> get, Func<DesktopSettings, bool, DesktopSettings> set) => new(
        label,
        null,
        s => get(s) ? "On" : "Off",
        (s, _) => set(s, !get(s)));

    /// <summary>
    /// A null Fraction means the row is no slider, and only such rows have Step called with 0.
    /// </summary>
    private sealed record Row(string Label, Func<DesktopSettings, float>? Fraction, Func<DesktopSettings, string> Text, Func<DesktopSettings, int, DesktopSettings> Step);
}
