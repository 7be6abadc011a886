namespace Tether.Engine.Scenes;

/// <summary>Loading a scene by name as the only scene, and the notifications around it.</summary>
public static class SceneManager
{
    /// <summary>Raised after the new scene's objects have run their creation steps.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EngineRuntime.Current.SceneLoaded += value;
        remove => EngineRuntime.Current.SceneLoaded -= value;
    }

    /// <summary>Raised after the old scene's objects have been destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => EngineRuntime.Current.SceneUnloaded += value;
        remove => EngineRuntime.Current.SceneUnloaded -= value;
    }

    public static Scene ActiveScene => EngineRuntime.Current.ActiveScene;

    /// <summary>The run's scenes, templates and assets, for a game that reads another folder beside them.</summary>
    public static ContentLibrary Content => EngineRuntime.Current.Content;

    /// <summary>True when the content lists a scene of exactly this name.</summary>
    public static bool HasScene(string? name) => EngineRuntime.Current.Content.HasScene(name);

    /// <summary>
    /// Asks for the scene to replace every object not kept across loads, after the current frame.
    /// An invalid or unknown name is refused with an error and loads nothing; the return says which.
    /// </summary>
    public static bool LoadScene(string? name) => EngineRuntime.Current.RequestSceneLoad(name);
}
