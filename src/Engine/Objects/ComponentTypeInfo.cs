/*
 * Reflects over a component class when For first meets it and keeps the result in a static cache,
 * so later lookups skip the attribute and override searches.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tether.Engine.Objects;

/// <summary>What the loop needs to know of a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        // AllowMultiple with inheritance can yield the same type from a class and its base;
        // Distinct keeps one.
        Required = type.GetCustomAttributes<RequireComponentAttribute>(inherit: true).Select(a => a.Required).Distinct().ToArray();
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public Type Type { get; }

    public int ExecutionOrder { get; }

    public Type[] Required { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but all receive the one stored.
    /// </summary>
    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own virtual, so a hiding "new" Update does not
        // count; an override inherited from an intermediate class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
