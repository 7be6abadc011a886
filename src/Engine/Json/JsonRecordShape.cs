/*
 * Reflects over a record type once and keeps the result, so that JsonText can read and write
 * records without examining their types again. JsonRecordShape.Of returns the shape from a cache
 * shared by all threads, building it on first use. JsonText.Write walks Members in order and calls
 * Get; JsonText.Read matches Utf8Name, checks Kind and Nullable, and calls Set on a record that
 * Create made or a constructor left in place. The order of Members is therefore the order of the
 * written text.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tether.Engine.Json;

/// <summary>What a JSON member of a record may hold.</summary>
internal enum JsonMemberKind
{
    String,
    Boolean,
    Int32,
    Int64,
    Record,
}

/// <summary>One public field or property of a record, under its exact name.</summary>
internal sealed class JsonRecordMember(string name, Type type, JsonMemberKind kind, bool nullable, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;

    /// <summary>The name in UTF-8, as a reader compares it.</summary>
    public byte[] Utf8Name { get; } = System.Text.Encoding.UTF8.GetBytes(name);

    public Type Type { get; } = type;

    public JsonMemberKind Kind { get; } = kind;

    /// <summary>Whether JSON null is a value of the member (a string, a record or a nullable value).</summary>
    public bool Nullable { get; } = nullable;

    public Func<object, object?> Get { get; } = get;

    public Action<object, object?> Set { get; } = set;
}

/// <summary>
/// The members of a record type as JSON sees them: its public instance fields, then its public read-write
/// properties, base type first, each in declaration order. Built once per type.
/// </summary>
internal sealed class JsonRecordShape
{
    private static readonly ConcurrentDictionary<Type, JsonRecordShape> Shapes = new();

    private readonly Func<object> _create;

    private JsonRecordShape(Type type)
    {
        // Writing meets this check too, since JsonText.WriteRecord gets its members through Of.
        if (type.IsAbstract || type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new NotSupportedException(type.FullName + " cannot be read as JSON: it needs a public parameterless constructor");
        }

        _create = () => Activator.CreateInstance(type)!;
        var members = new List<JsonRecordMember>();
        foreach (var level in Hierarchy(type))
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            // Reflection promises no order, so the metadata token supplies declaration order.
            // Readonly fields are dropped because Set could not rely on changing them.
            foreach (var field in level.GetFields(Declared).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken))
            {
                members.Add(Member(type, field.Name, field.FieldType, field.GetValue, field.SetValue));
            }

            foreach (var property in level.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                // Without an argument these getters return public accessors only, so a property
                // with a private setter is left out, as are indexers.
                if (property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null && property.GetSetMethod() is not null)
                {
                    members.Add(Member(type, property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }

        Members = members;
    }

    public IReadOnlyList<JsonRecordMember> Members { get; }

    /// <summary>
    /// A refused type is not cached, so each call for it throws again.
    /// </summary>
    public static JsonRecordShape Of(Type type) => Shapes.GetOrAdd(type, static t => new JsonRecordShape(t));

    public static JsonMemberKind KindOf(Type type)
    {
        // An int? counts as int here; its acceptance of null is kept apart, in
        // JsonRecordMember.Nullable.
        var plain = System.Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string))
        {
            return JsonMemberKind.String;
        }

        if (plain == typeof(bool))
        {
            return JsonMemberKind.Boolean;
        }

        if (plain == typeof(int))
        {
            return JsonMemberKind.Int32;
        }

        if (plain == typeof(long))
        {
            return JsonMemberKind.Int64;
        }

        // Only the kind is settled here. A nested record's own shape is built when a value of it
        // is reached, so a type that contains itself does not recurse.
        if (plain.IsClass && !plain.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(plain) && !typeof(Delegate).IsAssignableFrom(plain))
        {
            return JsonMemberKind.Record;
        }

        throw new NotSupportedException("JSON text has no form for a member of type " + type.FullName);
    }

    public object Create() => _create();

    private static JsonRecordMember Member(Type owner, string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        try
        {
            var kind = KindOf(type);
            return new JsonRecordMember(name, type, kind, !type.IsValueType || System.Nullable.GetUnderlyingType(type) is not null, get, set);
        }
        catch (NotSupportedException e)
        {
            // Names the member in the message; owner is the type being shaped, even when a base
            // class declares the member.
            throw new NotSupportedException(owner.FullName + "." + name + ": " + e.Message, e);
        }
    }

    private static List<Type> Hierarchy(Type type)
    {
        var levels = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // For C : B : A the loop meets C, B, A, and inserting at the front yields A, B, C.
            levels.Insert(0, t);
        }

        return levels;
    }
}
