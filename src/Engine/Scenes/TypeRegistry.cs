using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>
/// The component and asset classes that content files may name, by short class name. A file can only
/// ever pick from this list, so no text in a file can reach an arbitrary .NET type.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _assets = new(StringComparer.Ordinal);

    private TypeRegistry()
    {
    }

    /// <summary>Short names of the registered component classes, sorted.</summary>
    public IReadOnlyList<string> ComponentNames => [.. _components.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Short names of the registered asset classes, sorted.</summary>
    public IReadOnlyList<string> AssetNames => [.. _assets.Keys.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Registers every public concrete component and asset class of the engine and the given assemblies.
    /// Throws when two of them share a short name, since a file could not tell them apart.
    /// </summary>
    public static TypeRegistry FromAssemblies(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var assembly in assemblies)
        {
            ArgumentNullException.ThrowIfNull(assembly);
            if (!all.Contains(assembly))
            {
                all.Add(assembly);
            }
        }

        return FromTypes(all.SelectMany(LoadableTypes).Where(static t => t.IsVisible));
    }

    /// <summary>Registers the given classes as they are, visible or not; tests use it for odd cases.</summary>
    internal static TypeRegistry FromTypes(IEnumerable<Type> types)
    {
        var registry = new TypeRegistry();
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters || type == typeof(Transform))
            {
                continue;
            }

            var table = typeof(Component).IsAssignableFrom(type) ? registry._components
                : typeof(Asset).IsAssignableFrom(type) ? registry._assets
                : null;
            if (table is null)
            {
                continue;
            }

            if (byName.TryGetValue(type.Name, out var other))
            {
                if (other == type)
                {
                    continue;
                }

                throw new InvalidOperationException(
                    $"Content classes {other.FullName} and {type.FullName} share the short name '{type.Name}', which files use to name them; rename one.");
            }

            byName.Add(type.Name, type);
            table.Add(type.Name, type);
        }

        return registry;
    }

    public bool TryGetComponentType(string name, [NotNullWhen(true)] out Type? type) => _components.TryGetValue(name, out type);

    public bool TryGetAssetType(string name, [NotNullWhen(true)] out Type? type) => _assets.TryGetValue(name, out type);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
