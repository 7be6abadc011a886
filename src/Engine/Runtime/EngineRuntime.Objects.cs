/*
 * Keeps the registries of scene objects and components and drives components from Awake to
 * OnDestroy. AddComponent files a newcomer by execution order and creates it at once, when the
 * outermost construction batch closes, or when its object first becomes active. The start and
 * update phases walk a snapshot, so callbacks may change the lists, and an exception from a
 * callback is logged without ending the phase. Destroy only marks and queues; FlushDestruction
 * runs the final callbacks and then purges the lists. Late updaters can also sleep, with flags on
 * the component recording which late lists hold it.
 */
namespace Tether.Engine.Runtime;

public sealed partial class EngineRuntime
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Component> _components = new(1024);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _lateUpdaters = new(64);

    // Late updaters asleep (and some woken since, still listed once), and those woken during the late
    // phase after the one running, which still get this frame's late update in their place.
    private readonly List<Component> _lateSleepers = new(64);
    private readonly List<Component> _lateWoken = new(8);
    private readonly List<Component> _lateToRemove = new(8);
    private bool _inLatePhase;
    /// <summary>
    /// How far the late phase has got: WakeLateUpdate compares against it to tell whether a woken
    /// component's turn is still ahead. Null until the first one runs.
    /// </summary>
    private Component? _lateRunning;
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _constructionBatch = new(256);
    private readonly Stack<List<SceneObject>> _activationLists = new([new List<SceneObject>(32)]);
    private readonly Stack<List<Component>> _activationComponents = new([new List<Component>(32)]);
    private readonly List<SceneObject> _pendingDestroyObjects = new(16);
    private readonly List<Component> _pendingDestroyComponents = new(16);
    /// <summary>
    /// One buffer shared by the start and update phases, so a phase must not be run from inside
    /// another phase's callback: it would overwrite the entries still to come.
    /// </summary>
    private Component[] _snapshot = new Component[256];
    private int _constructionDepth;
    private bool _anyDestroyed;

    /// <summary>Every object of the loaded scenes, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal void Register(SceneObject obj)
    {
        obj.SceneHandle = ActiveScene.Handle;
        _objects.Add(obj);
    }

    /// <summary>
    /// Opens a construction batch: components added until the matching <see cref="EndConstruction"/>
    /// get their creation steps only then, all together, by execution order. Scene and template
    /// building use it so that every field and reference is in place before any Awake.
    /// </summary>
    internal void BeginConstruction() => _constructionDepth++;

    internal void EndConstruction()
    {
        // Only the outermost end goes on. A template built inside a scene build takes the depth
        // from 2 to 1 here, and its components wait for the scene's own end.
        if (--_constructionDepth > 0)
        {
            return;
        }

        // The batch is copied and emptied before any Awake runs, because an Awake may instantiate
        // a template and so fill and close a batch of its own.
        var batch = _constructionBatch.ToArray();
        _constructionBatch.Clear();
        Array.Sort(batch, CompareOrder);
        foreach (var component in batch)
        {
            // An earlier Awake in this loop may have destroyed this component, switched its object
            // off, or activated it and so created it already. Those on inactive objects get their
            // Awake from OnActiveChanged later.
            if (!component.IsDestroyed && !component.AwakeCalled && component.SceneObject.ActiveInHierarchy)
            {
                Create(component);
            }
        }
    }

    internal SceneObject Instantiate(Template template)
    {
        BeginConstruction();
        try
        {
            return template.Build(this);
        }
        finally
        {
            // Runs even when Build throws. Otherwise the depth would stay above zero and
            // components added later would wait in the batch for good.
            EndConstruction();
        }
    }

    internal Component AddComponent(SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to '{obj.Name}': the object has been destroyed.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component class that can be added.", nameof(type));
        }

        var info = ComponentTypeInfo.For(type);
        // Missing requirements are added first, each bringing its own. Outside a batch, on an
        // active object, they have had their Awake before this component is even constructed.
        foreach (var required in info.Required)
        {
            if (obj.GetComponent(required) is null)
            {
                if (required.IsAbstract)
                {
                    throw new InvalidOperationException($"{type.Name} requires a {required.Name} on '{obj.Name}'; add a concrete one first.");
                }

                AddComponent(obj, required);
            }
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} could not be created."));
        // Attach comes before the inserts below, which sort by the type info it is handed.
        component.Attach(obj, info);
        obj.AddComponentRaw(component);
        _components.Add(component);
        if (info.HasUpdate)
        {
            InsertOrdered(_updaters, component);
        }

        if (info.HasLateUpdate)
        {
            InsertOrdered(_lateUpdaters, component);
        }

        if (_constructionDepth > 0)
        {
            // Outside a batch, a component on an inactive object is neither batched nor created
            // here; it stays without Awake until the object is activated.
            _constructionBatch.Add(component);
        }
        else if (obj.ActiveInHierarchy)
        {
            Create(component);
        }

        return component;
    }

    // A sleeper is skipped at once and taken out of the list at the end of the late phase, all together
    // when many fall asleep at once (a level's first frame), one by one otherwise.
    internal void SleepLateUpdate(Component component)
    {
        if (component.LateUpdateAsleep)
        {
            return;
        }

        component.LateUpdateAsleep = true;
        // Falling asleep, waking and falling asleep again before the end of the late phase must
        // leave a single removal entry, which LateRemovalQueued ensures.
        if (!component.OutOfLateList && !component.LateRemovalQueued)
        {
            component.LateRemovalQueued = true;
            _lateToRemove.Add(component);
        }

        // Waking leaves the entry in the sleepers list, so a second sleep finds the flag still set
        // and adds nothing.
        if (!component.InLateSleepers)
        {
            component.InLateSleepers = true;
            _lateSleepers.Add(component);
        }
    }

    internal void WakeLateUpdate(Component component)
    {
        if (!component.LateUpdateAsleep)
        {
            return;
        }

        component.LateUpdateAsleep = false;
        if (!component.OutOfLateList)
        {
            // Still listed, so in this phase's snapshot if the phase is under way.
            return;
        }

        component.OutOfLateList = false;
        InsertSorted(_lateUpdaters, component);
        // The snapshot was taken without this component, so it needs the extra list if its place
        // is still ahead. With order 10 running, a woken order 20 still runs this frame, while a
        // woken order 5 waits for the next.
        if (_inLatePhase && (_lateRunning is null || CompareOrder(component, _lateRunning) > 0))
        {
            InsertSorted(_lateWoken, component);
        }
    }

    private void RemoveSleepers()
    {
        // Each single removal shifts the tail of the list, so above 16 one pass over the whole
        // list replaces them.
        if (_lateToRemove.Count > 16)
        {
            // The filter reads OutOfLateList, so the flags may change only after this pass.
            // Setting them first would leave the sleepers in the list.
            _lateUpdaters.RemoveAll(static c => c.LateUpdateAsleep && !c.OutOfLateList);
            foreach (var component in _lateToRemove)
            {
                // A component woken since it was queued is not asleep, was not removed, and so
                // keeps its flag unset.
                component.OutOfLateList |= component.LateUpdateAsleep;
            }
        }
        else
        {
            foreach (var component in _lateToRemove)
            {
                if (component.LateUpdateAsleep && !component.OutOfLateList)
                {
                    var at = _lateUpdaters.BinarySearch(component, LateOrder);
                    if (at >= 0)
                    {
                        _lateUpdaters.RemoveAt(at);
                    }

                    component.OutOfLateList = true;
                }
            }
        }

        foreach (var component in _lateToRemove)
        {
            component.LateRemovalQueued = false;
        }

        _lateToRemove.Clear();
    }

    // At every destruction: what a sleeper read may be gone.
    private void WakeAllLateUpdates()
    {
        if (_lateSleepers.Count == 0)
        {
            return;
        }

        if (_inLatePhase)
        {
            // Rare: each in its place, so those still to come this frame get their turn.
            for (var i = 0; i < _lateSleepers.Count; i++)
            {
                // The flag goes down as the whole list is about to be emptied; left set, it would
                // keep the component from being listed at its next sleep.
                _lateSleepers[i].InLateSleepers = false;
                WakeLateUpdate(_lateSleepers[i]);
            }

            _lateSleepers.Clear();
            return;
        }

        var added = false;
        foreach (var component in _lateSleepers)
        {
            component.InLateSleepers = false;
            // Woken earlier by itself and already back in the updater list; only its stale entry
            // here had to go.
            if (!component.LateUpdateAsleep)
            {
                continue;
            }

            component.LateUpdateAsleep = false;
            if (component.OutOfLateList)
            {
                component.OutOfLateList = false;
                // A destroyed sleeper is not put back, since FlushDestruction would only have to
                // take it out again.
                if (!component.IsDestroyed)
                {
                    _lateUpdaters.Add(component);
                    added = true;
                }
            }
        }

        _lateSleepers.Clear();
        if (added)
        {
            // Appending everything and sorting once avoids a search and a shift of the list for
            // each sleeper.
            _lateUpdaters.Sort(LateOrder);
        }
    }

    private static readonly Comparer<Component> LateOrder = Comparer<Component>.Create(CompareOrder);

    private static void InsertSorted(List<Component> list, Component component)
    {
        // A failed search returns the complement of the insertion index: for order 15 among 0, 10,
        // 20 it gives -3, and ~(-3) is 2, just before 20. A component already listed is not
        // inserted twice.
        var at = list.BinarySearch(component, LateOrder);
        if (at < 0)
        {
            list.Insert(~at, component);
        }
    }

    private static int CompareOrder(Component a, Component b)
    {
        var byOrder = a.Info.ExecutionOrder.CompareTo(b.Info.ExecutionOrder);
        // The serial breaks ties, so the order is total: binary search finds the exact component
        // and not just one of equal order, and the unstable library sorts give a repeatable
        // result.
        return byOrder != 0 ? byOrder : a.Serial.CompareTo(b.Serial);
    }

    private static void InsertOrdered(List<Component> list, Component component)
    {
        // Serials only grow, so a newcomer goes after everything of its order.
        var order = component.Info.ExecutionOrder;
        // Finds the first entry of a higher order. Adding order 0 to 0, 0, 10 probes index 1, then
        // 2, and inserts at 2, behind its equals.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].Info.ExecutionOrder <= order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, component);
    }

    private void Create(Component component)
    {
        // Set before the call, so an Awake that switches its own object off and on cannot be
        // created a second time. A throwing Awake is not retried, and the component is still
        // enabled below.
        component.AwakeCalled = true;
        try
        {
            component.CallAwake();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        // Awake may have toggled Enabled, and OnEnabledChanged would then have sent the
        // notification already; EnableNotified prevents a second OnEnable.
        if (!component.IsDestroyed && !component.EnableNotified && component.IsActiveAndEnabled)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        component.EnableNotified = true;
        // Start is due once in a component's life, however often it is enabled. Disabling does not
        // take it out of the queue, so InStartQueue guards against a second entry.
        if (!component.StartCalled && !component.InStartQueue)
        {
            component.InStartQueue = true;
            // Entries of equal execution order stay in the order in which they were enabled, which
            // need not be the order of creation.
            InsertOrdered(_startQueue, component);
        }

        try
        {
            component.CallOnEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Disable(Component component)
    {
        // Cleared before the callback, so a change of activity made inside OnDisable does not
        // trigger a second one.
        component.EnableNotified = false;
        try
        {
            component.CallOnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void OnEnabledChanged(Behaviour behaviour)
    {
        // Before Awake there is nothing to notify: Create looks at the enabled state itself once
        // Awake has run.
        if (!behaviour.AwakeCalled)
        {
            return;
        }

        if (behaviour.Enabled && !behaviour.EnableNotified && behaviour.SceneObject.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
        else if (!behaviour.Enabled && behaviour.EnableNotified)
        {
            Disable(behaviour);
        }
    }

    internal void OnParentChanged(SceneObject obj) => OnActiveChanged(obj);

    internal void OnActiveChanged(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        var parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;

        // Children follow their parent, so when this object's standing is unchanged nothing below changes
        // either; re-parenting carried items every take and give stays free of garbage this way.
        if ((parentActive && obj.ActiveSelf) == obj.ActiveInHierarchy)
        {
            return;
        }

        // Reactions may change activity again from inside this call, so each call takes its own lists
        // from a pool; once the pool has warmed up, switching objects on and off allocates nothing.
        var changed = _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();
        var components = _activationComponents.Count > 0 ? _activationComponents.Pop() : new List<Component>();
        try
        {
            // The whole subtree gets its new standing before any callback runs, so a reaction
            // never sees a half-switched tree.
            Propagate(obj, parentActive, changed);
            foreach (var o in changed)
            {
                // Earlier reactions may have flipped things again; act on how it stands now.
                components.Clear();
                // Copied because a callback may add components to the object while the loop runs.
                components.AddRange(o.ComponentList);
                if (o.ActiveInHierarchy)
                {
                    foreach (var c in components)
                    {
                        if (c.IsDestroyed || !o.ActiveInHierarchy)
                        {
                            continue;
                        }

                        if (!c.AwakeCalled)
                        {
                            // A component in an open batch gets its Awake from EndConstruction,
                            // when its references are in place.
                            if (_constructionDepth == 0 && !_constructionBatch.Contains(c))
                            {
                                Create(c);
                            }
                        }
                        else if (!c.EnableNotified && c.EnabledSelf)
                        {
                            Enable(c);
                        }
                    }
                }
                else
                {
                    foreach (var c in components)
                    {
                        if (c.EnableNotified && !o.ActiveInHierarchy)
                        {
                            Disable(c);
                        }

                        // Routines end with the object's activity, even those of a component that
                        // was not enabled. Disabling only the component, through OnEnabledChanged,
                        // does not stop them.
                        StopRoutinesOf(c);
                    }
                }
            }
        }
        finally
        {
            // Emptied first so that the pooled lists hold no references to objects and components
            // that may be destroyed later.
            changed.Clear();
            components.Clear();
            _activationLists.Push(changed);
            _activationComponents.Push(components);
        }
    }

    private static void Propagate(SceneObject obj, bool parentActive, List<SceneObject> changed)
    {
        // An object is active only if it and its ancestors are switched on. A child that is itself
        // off is unchanged by its parent's switch and gets no reaction; parents are listed before
        // their children.
        var now = parentActive && obj.ActiveSelf;
        if (now != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = now;
            changed.Add(obj);
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Propagate(children[i].SceneObject, now, changed);
        }
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        var root = obj.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, obj))
        {
            Log.Warning($"'{obj.Name}' is not at the root; its root '{root.Name}' is kept across scene loads instead.");
        }

        // The flag belongs on the root because DestroyAllNotKept looks at roots only, and
        // descendants share their root's fate.
        root.KeptAcrossLoads = true;
    }

    internal void Destroy(SceneObject? obj)
    {
        // A request for a descendant of an object already requested ends here too, as the mark
        // covers the subtree.
        if (!obj.IsAlive() || obj!.IsDestroyRequested)
        {
            return;
        }

        // The marks make the start and update phases skip these components from now on, while
        // OnDisable and OnDestroy wait for FlushDestruction.
        MarkDestroyRequested(obj);
        _pendingDestroyObjects.Add(obj);
    }

    private static void MarkDestroyRequested(SceneObject obj)
    {
        obj.IsDestroyRequested = true;
        foreach (var c in obj.ComponentList)
        {
            c.DestroyRequested = true;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            MarkDestroyRequested(child.SceneObject);
        }
    }

    internal void Destroy(Component? component)
    {
        if (!component.IsAlive() || component!.DestroyRequested)
        {
            return;
        }

        if (component is Transform)
        {
            throw new InvalidOperationException($"The transform of '{component.SceneObject.Name}' cannot be destroyed on its own; destroy the object.");
        }

        component.DestroyRequested = true;
        _pendingDestroyComponents.Add(component);
    }

    private void DestroyAllNotKept()
    {
        foreach (var obj in _objects)
        {
            // Destroy only marks and queues, so the list is not modified while it is being walked.
            if (obj.Transform.Parent is null && !obj.KeptAcrossLoads)
            {
                Destroy(obj);
            }
        }
    }

    /// <summary>Carries out the destruction asked for so far, including any asked for by OnDestroy.</summary>
    private void FlushDestruction()
    {
        while (_pendingDestroyObjects.Count > 0 || _pendingDestroyComponents.Count > 0)
        {
            if (_pendingDestroyObjects.Count > 0)
            {
                var obj = _pendingDestroyObjects[^1];
                _pendingDestroyObjects.RemoveAt(_pendingDestroyObjects.Count - 1);
                // It may have gone already as part of a parent's tree destroyed earlier in this
                // loop.
                if (!obj.IsDestroyed)
                {
                    DestroyTree(obj);
                    // Only the top of the tree is unhooked from its surviving parent; the
                    // descendants stay linked to one another.
                    obj.Transform.DetachFromParentRaw();
                }

                // Checks the objects again first, so objects requested by an OnDestroy go before
                // waiting components.
                continue;
            }

            var component = _pendingDestroyComponents[^1];
            _pendingDestroyComponents.RemoveAt(_pendingDestroyComponents.Count - 1);
            if (!component.IsDestroyed)
            {
                DestroyComponent(component);
                component.SceneObject.RemoveComponentRaw(component);
            }
        }

        // The lists are purged in one pass at the end rather than per component. Until then they
        // still hold destroyed entries, which is why code walking them tests IsDestroyed.
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _components.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _startQueue.RemoveAll(static c => c.IsDestroyed);
            _routines.RemoveAll(static r => r.IsDone);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        // Children go before their parent's own components, and components in reverse order of
        // their list, so a parent's OnDestroy runs after those of its children.
        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (!children[i].SceneObject.IsDestroyed)
            {
                DestroyTree(children[i].SceneObject);
            }
        }

        var components = obj.ComponentList;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (!components[i].IsDestroyed)
            {
                DestroyComponent(components[i]);
            }
        }

        // A child attached after the request was never marked, so the mark is made up for here.
        obj.IsDestroyRequested = true;
        obj.IsDestroyed = true;
        _anyDestroyed = true;
    }

    private void DestroyComponent(Component component)
    {
        if (component.EnableNotified)
        {
            Disable(component);
        }

        StopRoutinesOf(component);
        // OnDestroy pairs with Awake: a component whose object was never active gets neither.
        if (component.AwakeCalled)
        {
            try
            {
                component.CallOnDestroy();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        component.DestroyRequested = true;
        // Set only after the callbacks, so the component does not yet count as destroyed inside
        // its own OnDisable and OnDestroy.
        component.IsDestroyed = true;
        _anyDestroyed = true;
        WakeAllLateUpdates();
    }

    internal SceneObject? FindActiveObject(string name)
    {
        foreach (var obj in _objects)
        {
            // Names are compared case-sensitively, and among duplicates the object created first
            // wins.
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && string.Equals(obj.Name, name, StringComparison.Ordinal))
            {
                return obj;
            }
        }

        return null;
    }

    internal T? FindFirstOfType<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Only the object's activity counts, so a disabled component is found as well. T may
            // also be an interface.
            if (c is T match && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                return match;
            }
        }

        return null;
    }

    internal void FindAllOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                // Matches are appended; the caller clears the list if it is reused.
                results.Add(match);
            }
        }
    }

    internal int CountOfType(Type type)
    {
        var count = 0;
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && type.IsInstanceOfType(c))
            {
                count++;
            }
        }

        return count;
    }

    private int TakeSnapshot(List<Component> source)
    {
        if (_snapshot.Length < source.Count)
        {
            // Grows at least twofold to keep reallocations rare: from 256, a need of 300 gives 512
            // and a need of 600 gives 600.
            _snapshot = new Component[Math.Max(source.Count, _snapshot.Length * 2)];
        }

        source.CopyTo(_snapshot);
        return source.Count;
    }

    private void RunStartPhase()
    {
        // Components enabled by a Start are started in the same phase; the bound stops a runaway chain.
        for (var round = 0; round < 16 && _startQueue.Count > 0; round++)
        {
            var count = TakeSnapshot(_startQueue);
            // Emptied before the callbacks, so what a Start enables lands in the queue for the
            // next round. Whatever is left after 16 rounds stays queued for the next start phase.
            _startQueue.Clear();
            for (var i = 0; i < count; i++)
            {
                var c = _snapshot[i];
                // Cleared even if the component is skipped below, so one that is disabled now can
                // queue again when it is next enabled.
                c.InStartQueue = false;
                if (c.IsDestroyed || c.StartCalled || c.DestroyRequested || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                // Set before the call, so a throwing Start is not repeated and the component still
                // receives updates.
                c.StartCalled = true;
                try
                {
                    c.CallStart();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            // Drops the references so the buffer does not keep destroyed components in memory.
            Array.Clear(_snapshot, 0, count);
        }
    }

    private void RunUpdatePhase(List<Component> list, bool late)
    {
        // Components added during the phase are not in the snapshot and wait for the next one;
        // only woken late updaters are worked in.
        var count = TakeSnapshot(list);
        _inLatePhase = late;
        _lateRunning = null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = _snapshot[i];
                if (late)
                {
                    RunWokenBefore(c);
                    _lateRunning = c;
                }

                RunUpdate(c, late);
            }

            if (late)
            {
                // Runs those woken whose place is after the last component of the snapshot.
                RunWokenBefore(null);
            }
        }
        finally
        {
            _inLatePhase = false;
            _lateRunning = null;
            _lateWoken.Clear();
            if (late)
            {
                // Removal waits until the phase is over, so a component that slept and woke within
                // it never leaves the list.
                RemoveSleepers();
            }
        }
    }

    // Late updaters woken during this phase that come before next (all of them when it is absent).
    private void RunWokenBefore(Component? next)
    {
        // The list is sorted, so testing its first entry is enough. With 10 and 30 woken and 20
        // next, 10 runs now and 30 stays for a later call.
        while (_lateWoken.Count > 0 && (next is null || CompareOrder(_lateWoken[0], next) < 0))
        {
            var woken = _lateWoken[0];
            _lateWoken.RemoveAt(0);
            // Moves the phase's position, so anything this component wakes is judged against its
            // place.
            _lateRunning = woken;
            RunUpdate(woken, late: true);
        }
    }

    private static void RunUpdate(Component c, bool late)
    {
        // Tested at the moment of the call, because earlier callbacks in the phase may have
        // changed the state. A component enabled during the phase has no update until its Start
        // has been called.
        if (!c.StartCalled || c.DestroyRequested || !c.IsActiveAndEnabled || (late && c.LateUpdateAsleep))
        {
            return;
        }

        try
        {
            if (late)
            {
                c.CallLateUpdate();
            }
            else
            {
                c.CallUpdate();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Broadcast(Action<Component, bool> reaction, bool value)
    {
        // Takes its own copy instead of the shared snapshot, so a broadcast from inside a phase
        // does not disturb it.
        var all = _components.ToArray();
        foreach (var c in all)
        {
            // Disabled components are told too, as long as they have had their Awake and their
            // object is active.
            if (c.AwakeCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                try
                {
                    reaction(c, value);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }
}
