namespace Tether.Engine.Objects;

/// <summary>
/// A node of the scene: a name, an own active flag, a <see cref="Transform"/> and components.
/// It is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates an active, empty object at the root of the current scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, EngineRuntime.Current)
    {
    }

    internal SceneObject(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform();
        Transform.Attach(this, ComponentTypeInfo.For(typeof(Transform)));
        _components.Add(Transform);
        ActiveInHierarchy = true;
        runtime.Register(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once destruction has been asked for; carried out at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Kept when a scene is loaded as the only scene.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The load during which the object was made; kept objects move out of any scene.</summary>
    public int SceneHandle { get; internal set; }

    internal EngineRuntime Runtime { get; }

    internal List<Component> ComponentList => _components;

    /// <summary>How many components the object carries, its transform included.</summary>
    public int ComponentCount => _components.Count;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Runtime.OnActiveChanged(this);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed)
            {
                return list[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T (derived types included) to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds a component (and first any component it requires that the object lacks). On an active
    /// object its creation steps run within this call.
    /// </summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => Runtime.AddComponent(this, type);

    internal void AddComponentRaw(Component component) => _components.Add(component);

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    public override string ToString() => Name;

    // Static conveniences that read like the rest of the engine's API.

    /// <summary>The first active object with this exact name, or null.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.FindActiveObject(name);

    /// <summary>The first component of type T (derived included) on an active object, or null.</summary>
    public static T? FindFirstOfType<T>() where T : class => EngineRuntime.Current.FindFirstOfType<T>();

    /// <summary>Appends every component of type T on active objects to <paramref name="results"/>.</summary>
    public static void FindAllOfType<T>(List<T> results) where T : class => EngineRuntime.Current.FindAllOfType(results);

    /// <summary>How many components of type T sit on active objects (pending destruction included).</summary>
    public static int CountOfType(Type type) => EngineRuntime.Current.CountOfType(type);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => EngineRuntime.Current.Destroy(obj);

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component) => EngineRuntime.Current.Destroy(component);

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => EngineRuntime.Current.KeepAcrossLoads(obj);
}
