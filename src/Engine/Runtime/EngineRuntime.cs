using System.Reflection;

namespace Tether.Engine.Runtime;

/// <summary>
/// One run of the engine: the objects of the loaded scenes, the frame loop, the clock and the
/// application state. Backends (headless, desktop) create it with <see cref="Start"/> and call
/// <see cref="Step"/> once per frame; the static facades (<see cref="Time"/>, <see cref="App"/>,
/// <see cref="SceneManager"/>, <see cref="Prefs"/>) read the current run.
/// </summary>
public sealed partial class EngineRuntime
{
    private static EngineRuntime? _current;

    private static readonly List<Action> ResetActions = [];

    private string? _pendingScene;
    private int _sceneCounter;

    private EngineRuntime(EngineOptions options)
    {
        Options = options;
    }

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine run is active; start one with EngineRuntime.Start.");

    public static bool HasCurrent => _current is not null;

    public EngineOptions Options { get; }

    public ContentLibrary Content => Options.Content;

    public FrameClock Clock { get; } = new();

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Screen size in pixels; headless runs keep the design size.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Steps trigger contacts between start and update; set by the physics service.</summary>
    public IFrameSystem? Physics { get; set; }

    /// <summary>Draws the frame after the post-update calls; none when headless.</summary>
    public IFrameSystem? Renderer { get; set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>True once the quit reactions have run; the backend then stops stepping.</summary>
    public bool HasQuit { get; private set; }

    internal event Action<Scene>? SceneLoaded;

    internal event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Begins a new run and makes it current: a run already current is shut down, every reset method
    /// of the game's assemblies runs, then the start-up hooks, and the first scene is asked for (it
    /// loads in the first frame).
    /// </summary>
    public static EngineRuntime Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _current?.Shutdown();
        var runtime = new EngineRuntime(options);
        runtime.Physics = new PhysicsWorld();
        _current = runtime;
        Log.AddSinks(options.LogSinks);
        Notices.BeginRun(options.FirstScene);

        Log.ResetStackTraceModes();
        Action[] resets;
        lock (ResetActions)
        {
            resets = [.. ResetActions];
        }

        foreach (var reset in resets)
        {
            reset();
        }

        runtime.RunMarkedMethods<RunResetAttribute>();
        runtime.RunMarkedMethods<RunBeforeFirstSceneAttribute>();
        if (options.FirstScene is not null)
        {
            runtime.RequestSceneLoad(options.FirstScene);
        }

        return runtime;
    }

    /// <summary>
    /// Registers a reset of static state that cannot carry <see cref="RunResetAttribute"/> (per-type
    /// caches of generic classes); it runs at the start of every later run.
    /// </summary>
    public static void RegisterReset(Action reset)
    {
        lock (ResetActions)
        {
            ResetActions.Add(reset);
        }
    }

    /// <summary>
    /// Ends the run: it stops being current, its objects read as destroyed (no callbacks run) and its log
    /// sinks are removed.
    /// </summary>
    public void Shutdown()
    {
        foreach (var obj in _objects)
        {
            obj.IsDestroyed = true;
            foreach (var c in obj.ComponentList)
            {
                c.IsDestroyed = true;
            }
        }

        foreach (var sink in Options.LogSinks)
        {
            Log.RemoveSink(sink);
        }

        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    /// <summary>
    /// One frame. The order, which every component can rely on:
    /// <list type="number">
    /// <item>The clock advances: delta = <paramref name="unscaledDelta"/> × time scale.</item>
    /// <item>A scene load asked for during the previous frame takes effect: every object not kept
    /// across loads is destroyed (OnDisable, OnDestroy), the unloaded notification is raised, the new
    /// scene's objects are built and created (Awake and OnEnable by execution order), then the loaded
    /// notification is raised.</item>
    /// <item>Start of every component enabled since the last Start phase, by execution order.</item>
    /// <item>Physics: trigger contacts are reported (OnTriggerEnter, OnTriggerExit).</item>
    /// <item>Update, by execution order.</item>
    /// <item>Work posted to the main thread (<see cref="Post"/>) whose frame has come runs, then routines
    /// whose wait is over are resumed, in the order they were started.</item>
    /// <item>LateUpdate, by execution order.</item>
    /// <item>Drawing.</item>
    /// <item>Destruction asked for during the frame is carried out (OnDisable, OnDestroy).</item>
    /// <item>If quitting was asked for: OnApplicationQuit on every component, and the run ends.</item>
    /// </list>
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (HasQuit)
        {
            return;
        }

        Clock.Advance(unscaledDelta);
        Notices.Advance(unscaledDelta);
        if (_pendingScene is not null)
        {
            ApplyPendingSceneLoad();
        }

        RunStartPhase();
        Physics?.Step(this);
        RunUpdatePhase(_updaters, late: false);
        ResumeRoutines();
        RunUpdatePhase(_lateUpdaters, late: true);
        Renderer?.Step(this);
        FlushDestruction();
        if (IsQuitRequested)
        {
            Quit();
        }
    }

    internal bool RequestSceneLoad(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("Scene load refused: the scene name is empty; nothing was loaded.");
            return false;
        }

        if (!ContentLibrary.IsPlainName(name))
        {
            Log.Error($"Scene load refused: '{name}' is not a plain scene name (no path separators or '..'); nothing was loaded.");
            return false;
        }

        if (!Content.HasScene(name))
        {
            Log.Error($"Scene load refused: there is no scene named '{name}' in the content; nothing was loaded.");
            return false;
        }

        _pendingScene = name;
        return true;
    }

    private void ApplyPendingSceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        SceneBlueprint blueprint;
        try
        {
            blueprint = Content.ReadScene(name);
        }
        catch (ContentException e)
        {
            Log.Error($"Scene '{name}' was not loaded: {e.Message}");
            return;
        }

        var old = ActiveScene;
        DestroyAllNotKept();
        FlushDestruction();
        if (old.IsValid)
        {
            Raise(SceneUnloaded, old);
        }

        ActiveScene = new Scene(name, ++_sceneCounter);
        BeginConstruction();
        try
        {
            blueprint.Build(this);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' was only partly built: {e.Message}");
        }
        finally
        {
            EndConstruction();
        }

        Notices.OnSceneLoaded(name);
        Raise(SceneLoaded, ActiveScene);
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Marks the application as focused or not and tells every component when it changes.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Broadcast(static (c, value) => c.CallOnApplicationFocus(value), focused);
    }

    /// <summary>Marks the application as paused (in the background) or resumed and tells every component.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Broadcast(static (c, value) => c.CallOnApplicationPause(value), paused);
    }

    internal void RequestQuit() => IsQuitRequested = true;

    /// <summary>Runs the quit reactions once (the backend calls this when the window closes).</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        Broadcast(static (c, _) => c.CallOnApplicationQuit(), false);
    }

    private void RunMarkedMethods<TAttribute>() where TAttribute : Attribute
    {
        var assemblies = new List<Assembly> { typeof(EngineRuntime).Assembly };
        assemblies.AddRange(Options.GameAssemblies.Where(a => a != typeof(EngineRuntime).Assembly));
        foreach (var assembly in assemblies)
        {
            var methods = assembly.GetTypes()
                .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                .Where(m => m.IsDefined(typeof(TAttribute), inherit: false))
                .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
                .ThenBy(m => m.Name, StringComparer.Ordinal);
            foreach (var method in methods)
            {
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    Log.Error($"{method.DeclaringType!.FullName}.{method.Name} is marked [{typeof(TAttribute).Name}] but takes parameters; it was not called.");
                    continue;
                }

                try
                {
                    method.Invoke(null, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException);
                }
            }
        }
    }
}
