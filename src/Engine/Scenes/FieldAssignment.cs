using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>One authored field of one built component, set after every object of the file exists.</summary>
internal sealed class FieldAssignment(RefPath target, FieldInfo field, ValuePlan value)
{
    public void Apply(BuildScope scope) => field.SetValue(scope.Resolve(target), value.Create(scope));
}
