using System.Text.Json;
using Common;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>Prompts and notices that name keys name the ones the player has bound, in the usual words with the usual keys.</summary>
[Collection(EngineRunCollection.Name)]
public sealed class BindingWordsTests : IDisposable
{
    public void Dispose()
    {
        DesktopHost.ApplyToGame(new DesktopSettings());
        Prompts.LastDevice = Prompts.Device.Mouse;
    }

    private static KeyBindings Bound(string json)
    {
        var problems = new List<string>();
        using var document = JsonDocument.Parse(json);
        var bindings = KeyBindings.Read(document.RootElement, "settings.json", problems);
        Assert.Empty(problems);
        return bindings;
    }

    private const string Ijkl = """
        "levels": {"keys": ["F"]}, "walkUp": {"keys": ["I", "Up"]}, "walkLeft": {"keys": ["J", "Left"]},
        "walkDown": {"keys": ["K", "Down"]}, "walkRight": {"keys": ["L", "Right"]}
        """;

    public static TheoryData<string, string> WalkCases => new()
    {
        { "{}", "WASD or arrows to walk" },
        { "{" + Ijkl + "}", "IJKL or arrows to walk" },
        { """{"levels": {"keys": ["F"]}, "walkUp": {"keys": ["I"]}, "walkLeft": {"keys": ["J"]}, "walkDown": {"keys": ["K"]}, "walkRight": {"keys": ["L"]}}""", "I, K, J, L to walk" },

        // One arrow given away: the rest can no longer be called "arrows".
        { """{"walkUp": {"keys": ["W"]}}""", "W, S/Down, A/Left, D/Right to walk" },

        // Keys with longer names than a letter are listed, not run together.
        { """{"walkUp": {"keys": ["Kp8", "Up"]}}""", "Kp8/Up, S/Down, A/Left, D/Right to walk" },
        { """{"walkDown": {"keys": []}}""", "W/Up, A/Left, D/Right to walk" },

        // Nothing on the keyboard walks: the keyboard's prompt says what does.
        { """{"walkUp": {"keys": []}, "walkDown": {"keys": []}, "walkLeft": {"keys": []}, "walkRight": {"keys": []}}""", Prompts.MouseWalk },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void The_keyboard_walk_prompt_names_the_bound_keys(string bindings, string prompt)
    {
        DesktopHost.ApplyToGame(new DesktopSettings { Bindings = Bound(bindings) });
        Prompts.LastDevice = Prompts.Device.Keyboard;
        Assert.Equal(prompt, Prompts.Walk);

        // The stick always walks, whatever the buttons do; the mouse's words are the mouse's.
        Prompts.LastDevice = Prompts.Device.Pad;
        Assert.Equal(Prompts.PadWalk, Prompts.Walk);
        Prompts.LastDevice = Prompts.Device.Mouse;
        Assert.Equal(Prompts.MouseWalk, Prompts.Walk);
    }

    [Fact]
    public void A_change_of_bindings_changes_the_prompt_and_going_back_to_the_defaults_brings_the_usual_words()
    {
        Prompts.LastDevice = Prompts.Device.Keyboard;
        DesktopHost.ApplyToGame(new DesktopSettings { Bindings = Bound("{" + Ijkl + "}") });
        Assert.Equal("IJKL or arrows to walk", Prompts.Walk);
        DesktopHost.ApplyToGame(new DesktopSettings { Bindings = KeyBindings.Defaults });
        Assert.Equal(Prompts.KeyboardWalk, Prompts.Walk);
    }

    public static TheoryData<string, Prompts.Device, string> MuteCases => new()
    {
        { "{}", Prompts.Device.Keyboard, "Sound muted (M to unmute)." },
        { "{}", Prompts.Device.Mouse, "Sound muted (M to unmute)." },

        // No pad button mutes by default, so the pad player is told the key.
        { "{}", Prompts.Device.Pad, "Sound muted (M to unmute)." },
        { """{"mute": {"keys": ["K", "M"]}}""", Prompts.Device.Keyboard, "Sound muted (K to unmute)." },
        { """{"mute": {"keys": ["K"], "pad": ["L3"]}}""", Prompts.Device.Pad, "Sound muted (L3 to unmute)." },
        { """{"mute": {"keys": ["K"], "pad": ["L3"]}}""", Prompts.Device.Keyboard, "Sound muted (K to unmute)." },
        { """{"mute": {"keys": [], "pad": ["L3"]}}""", Prompts.Device.Mouse, "Sound muted (L3 to unmute)." },
        { """{"mute": {"keys": []}}""", Prompts.Device.Keyboard, "Sound muted." },
    };

    [Theory]
    [MemberData(nameof(MuteCases))]
    public void The_mute_notice_names_the_control_that_unmutes(string bindings, Prompts.Device device, string notice) =>
        Assert.Equal(notice, DesktopHost.MutedNotice(Bound(bindings), device));
}
