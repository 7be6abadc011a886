using System.Reflection;
using Tether.Engine;

namespace Common.Singleton;

/// <summary>
/// Makes new T components from the template named by <see cref="PrefabAttribute"/> (loaded once per T),
/// or on a new empty object when there is no template.
/// </summary>
public class Factory<T> : Behaviour where T : Component
{
    static Factory()
    {
        EngineRuntime.RegisterReset(static () => LoadedResource = null);
    }

    public static Template? LoadedResource { get; private set; }

    public static T? Instantiate()
    {
        SceneObject? copy = null;
        var prefab = typeof(T).GetCustomAttribute<PrefabAttribute>(inherit: true);
        if (prefab is not null)
        {
            try
            {
                if (LoadedResource is null)
                {
                    var name = prefab.Name is { Length: 0 } ? typeof(T).Name : prefab.Name;
                    LoadedResource = Templates.Load(name);
                }

                copy = Templates.Instantiate(LoadedResource);
            }
            catch (Exception e)
            {
                Log.Error("could not instantiate prefab even though prefab attribute was set: " + e.Message + "\n" + e.StackTrace);
            }
        }

        if (copy is null)
        {
            return new SceneObject(typeof(T).Name).AddComponent<T>();
        }

        return copy.GetComponent<T>();
    }
}
