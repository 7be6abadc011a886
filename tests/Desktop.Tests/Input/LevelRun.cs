using System.Numerics;
using Tether.Engine;
using Tether.Engine.Input;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Look.Input;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>
/// The test level run headless from the boot scene, with the desktop's input interpretation fed before
/// every frame exactly as the window feeds it.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public static readonly Vector2 ScreenSize = new(1280, 720);

    private readonly FixtureContent _content = new();
    private readonly string _data = Directory.CreateTempSubdirectory("tether-input-data-").FullName;

    public LevelRun()
    {
        var folders = DataFolders.Resolve(_data, static _ => null);
        Runtime = EngineRuntime.Start(GameLauncher.CreateOptions(folders, _content.Root, isEditor: false, []));
        Input.ButtonPressed += () => ButtonPresses++;

        // Boot hands over to the level after half a second; the fade-in takes a little longer.
        Frames(90, default);
        Assert.Equal(FixtureContent.LevelScene, SceneManager.ActiveScene.Name);
    }

    public EngineRuntime Runtime { get; }

    public DesktopInput Input { get; } = new();

    public int ButtonPresses { get; private set; }

    public Joystick Stick => SceneObject.FindFirstOfType<Joystick>()!;

    public Vector3 Character => SceneObject.FindFirstOfType<Player>()!.WorldPosition;

    public bool DialogOpen => SceneObject.FindFirstOfType<ReloadAreSureWindowUI>() is not null;

    public void Frames(int count, InputFrame input)
    {
        for (var i = 0; i < count; i++)
        {
            Input.Update(input, ScreenSize);
            Runtime.Step(1f / 60f);
        }
    }

    public void Hold(Vector2 at, int frames = 1) => Frames(frames, new InputFrame { Pointer = at, PointerDown = true });

    public void Release(Vector2 at) => Frames(1, new InputFrame { Pointer = at });

    public void Tap(Vector2 at)
    {
        Hold(at);
        Release(at);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        _content.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
