using System.Collections;

namespace Tether.Engine.Objects;

/// <summary>
/// Behaviour attached to one <see cref="SceneObject"/>. The engine calls the virtual reactions below;
/// override only the ones a component needs (the loop visits only classes that override
/// <see cref="Update"/> or <see cref="LateUpdate"/>).
///
/// Lifecycle contract:
/// <list type="bullet">
/// <item><see cref="Awake"/> runs once, when the component first sits on an object that is active in the
/// hierarchy: inside <c>AddComponent</c> for an active object, on activation otherwise, and for scene
/// and template objects after the whole batch has been built (all fields and references are set),
/// ordered by <see cref="ExecutionOrderAttribute"/> then creation order.</item>
/// <item><see cref="OnEnable"/> follows <see cref="Awake"/> at once, and runs again whenever the component
/// becomes active and enabled; <see cref="OnDisable"/> is its mirror.</item>
/// <item><see cref="Start"/> runs once, in the before-first-frame phase of the first frame in which the
/// component is active and enabled; a component created during a frame's updates is started in the next
/// frame. <see cref="Update"/> and <see cref="LateUpdate"/> run only after <see cref="Start"/>.</item>
/// <item>Destruction is requested at any time and carried out at the end of the frame:
/// <see cref="OnDisable"/> (if enabled), then <see cref="OnDestroy"/> (if awoken). Until then the
/// component can still be found; it receives no more updates.</item>
/// <item>Application focus, pause and quit reach every awoken component on an active object.</item>
/// </list>
/// An exception thrown by a reaction is logged and ends only that reaction; the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal ComponentTypeInfo Info = null!;
    internal bool AwakeCalled;
    internal bool EnableNotified;
    internal bool StartCalled;
    internal bool DestroyRequested;
    internal bool InStartQueue;

    // The late-update sleep's bookkeeping, in one byte: a level has hundreds of thousands of components.
    private LateSleep _lateSleep;

    [Flags]
    private enum LateSleep : byte
    {
        Asleep = 1,
        InSleepers = 2,
        OutOfList = 4,
        RemovalQueued = 8,
    }

    internal bool LateUpdateAsleep { get => Has(LateSleep.Asleep); set => Set(LateSleep.Asleep, value); }

    internal bool InLateSleepers { get => Has(LateSleep.InSleepers); set => Set(LateSleep.InSleepers, value); }

    internal bool OutOfLateList { get => Has(LateSleep.OutOfList); set => Set(LateSleep.OutOfList, value); }

    internal bool LateRemovalQueued { get => Has(LateSleep.RemovalQueued); set => Set(LateSleep.RemovalQueued, value); }

    /// <summary>The object that carries this component.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; add it with AddComponent.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The carrying object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Own enabled flag; always true for components that cannot be switched off.</summary>
    public virtual bool EnabledSelf => true;

    /// <summary>True when the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _sceneObject is { ActiveInHierarchy: true } && EnabledSelf;

    internal void Attach(SceneObject owner, ComponentTypeInfo info)
    {
        _sceneObject = owner;
        Info = info;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    /// <summary>Starts a frame-stepped routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineRuntime.Current.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineRuntime.Current.StopRoutinesOf(this);

    /// <summary>
    /// Leaves this component out of the late updates until <see cref="WakeLateUpdate"/>, or until any
    /// object is destroyed (which wakes every sleeper, since what it read may be gone). Only for a
    /// component whose late update would do nothing until it is woken: one woken before its turn in the
    /// frame's late updates still has it, in its place, so the frame comes out as if it had never slept.
    /// </summary>
    protected void SleepLateUpdate()
    {
        if (Info.HasLateUpdate && !IsDestroyed)
        {
            SceneObject.Runtime.SleepLateUpdate(this);
        }
    }

    /// <summary>Takes part in the late updates again (see <see cref="SleepLateUpdate"/>); nothing when awake.</summary>
    protected void WakeLateUpdate()
    {
        if (LateUpdateAsleep)
        {
            SceneObject.Runtime.WakeLateUpdate(this);
        }
    }

    private bool Has(LateSleep flag) => (_lateSleep & flag) != 0;

    private void Set(LateSleep flag, bool on) => _lateSleep = on ? _lateSleep | flag : _lateSleep & ~flag;

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnTriggerExit(Collider other) { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    // The loop reaches the protected reactions through these.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationQuit() => OnApplicationQuit();
}
