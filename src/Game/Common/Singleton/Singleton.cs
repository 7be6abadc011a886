using System.Reflection;
using Tether.Engine;

namespace Common.Singleton;

/// <summary>
/// Base of the game's single-instance components. <see cref="Instance"/> finds the one instance on
/// first use: a component already present, else an object named after the type, else a copy of the
/// template named by <see cref="PrefabAttribute"/>, else a new object; the result is cached until its
/// object is destroyed.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly string QualifiedName = typeof(T).FullName ?? typeof(T).Name;
    private static readonly string ShortName = typeof(T).Name;
    private static T? _instance;
    private static OnActivatedDelegate? _onActivated;

    static Singleton()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            _instance = null;
            _onActivated = null;
        });
    }

    public delegate void OnActivatedDelegate(bool enable, Type type);

    /// <summary>Told when a T is enabled or disabled. Subscribing is safe from any thread.</summary>
    public static event OnActivatedDelegate onActivated
    {
        add
        {
            OnActivatedDelegate? seen, updated;
            do
            {
                seen = Volatile.Read(ref _onActivated);
                updated = (OnActivatedDelegate?)Delegate.Combine(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _onActivated, updated, seen), seen));
        }

        remove
        {
            OnActivatedDelegate? seen, updated;
            do
            {
                seen = Volatile.Read(ref _onActivated);
                updated = (OnActivatedDelegate?)Delegate.Remove(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _onActivated, updated, seen), seen));
        }
    }

    public static T Instance
    {
        get
        {
            var cached = _instance;
            if (cached is not null && !cached.IsDestroyed)
            {
                return cached;
            }

            return Resolve();
        }

        set => _instance = value;
    }

    /// <summary>True when the cache holds a live instance; never resolves.</summary>
    public static bool IsAwake => _instance.IsAlive();

    /// <summary>Resolves the instance, activates its object and returns it.</summary>
    public static T Activate()
    {
        var instance = Instance;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    private static T Resolve()
    {
        _instance = SceneObject.FindFirstOfType<T>();
        if (_instance is not null)
        {
            var count = SceneObject.CountOfType(typeof(T));
            if (count > 1)
            {
                var text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Log.Error("Singleton: there are " + text + " of " + ShortName);
                throw new InvalidOperationException("Too many (" + text + ") prefab singletons of type: " + ShortName);
            }

            return _instance;
        }

        var host = SceneObject.Find(QualifiedName) ?? SceneObject.Find(QualifiedName + "(Clone)");
        if (host is null)
        {
            var prefab = typeof(T).GetCustomAttribute<PrefabAttribute>(inherit: true);
            if (prefab is not null)
            {
                try
                {
                    var templateName = prefab.Name is { Length: 0 } ? QualifiedName : prefab.Name;
                    host = Templates.Instantiate(Templates.Load(templateName));
                }
                catch (Exception e)
                {
                    Log.Error("could not instantiate prefab even though prefab attribute was set: " + e.Message + "\n" + e.StackTrace);
                }
            }
        }

        host ??= new SceneObject(QualifiedName);
        var found = host.GetComponent<T>();
        _instance = found ?? host.AddComponent<T>();
        return _instance;
    }

    /// <summary>
    /// Duplicate guard for a component that is placed in several scenes: if another T is active, this
    /// one's object is destroyed and false returned; otherwise the object is kept across scene loads
    /// when asked.
    /// </summary>
    protected bool EnsureOneCopy(bool dontdestroy)
    {
        if (SceneObject.CountOfType(GetType()) >= 2)
        {
            SceneObject.Destroy(SceneObject);
            return false;
        }

        if (dontdestroy)
        {
            SceneObject.KeepAcrossLoads(SceneObject);
        }

        return true;
    }

    /// <summary>Empties the cache (whichever instance it holds) and destroys this object.</summary>
    public void InstantClose()
    {
        _instance = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnEnable()
    {
        _onActivated?.Invoke(true, typeof(T));
    }

    protected override void OnDisable()
    {
        _onActivated?.Invoke(false, typeof(T));
    }

    protected override void OnApplicationQuit()
    {
        _instance = null;
    }

    protected static void DLog(object? message)
    {
        Log.Info("[CHK]: " + QualifiedName + ": " + message?.ToString());
    }
}
