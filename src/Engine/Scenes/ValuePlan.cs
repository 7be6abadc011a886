using System.Collections;
using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>
/// A checked field value ready to be produced. Arrays, lists and nested objects are made anew on each
/// build so that copies of a scene or template never share mutable state.
/// </summary>
internal abstract class ValuePlan
{
    public static ValuePlan Null { get; } = new ConstantValue(null);

    /// <summary>The value for one build; <paramref name="scope"/> is null for assets, which hold no references.</summary>
    public abstract object? Create(BuildScope? scope);

    internal sealed class ConstantValue(object? value) : ValuePlan
    {
        public override object? Create(BuildScope? scope) => value;
    }

    internal sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
    {
        public override object? Create(BuildScope? scope)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(scope), i);
            }

            return array;
        }
    }

    internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
    {
        public override object? Create(BuildScope? scope)
        {
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var item in items)
            {
                list.Add(item.Create(scope));
            }

            return list;
        }
    }

    /// <summary>A nested plain class or struct: a fresh instance with its own defaults, then the listed fields.</summary>
    internal sealed class RecordValue(Type type, (FieldInfo Field, ValuePlan Value)[] fields) : ValuePlan
    {
        public override object? Create(BuildScope? scope)
        {
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var (field, value) in fields)
            {
                field.SetValue(instance, value.Create(scope));
            }

            return instance;
        }
    }

    internal sealed class ReferenceValue(RefPath path, bool transformOfObject) : ValuePlan
    {
        public override object? Create(BuildScope? scope)
        {
            var target = scope!.Resolve(path);
            return transformOfObject ? ((SceneObject)target).Transform : target;
        }
    }
}
