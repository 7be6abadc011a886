/*
 * Content JSON is matched here against .NET field types through reflection, giving plans that a
 * later build turns into values. CompileFields looks up the field for each JSON member and hands
 * its value to Compile, which chooses a reader by the field's type. Arrays, lists and nested
 * records call back into Compile for their parts, so plans nest as the JSON does. Scalars,
 * vectors, colours and assets become finished constants, while scene references keep only a path
 * that is resolved at build time. The site passed along grows by a member name or index at each
 * level, so an error points at the exact spot, and the first error ends the compile by exception.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>
/// Turns the JSON of one field into a checked <see cref="ValuePlan"/> for the field's type. Everything
/// that could go wrong with content is found here, so building never fails on it.
/// </summary>
internal sealed class ValueCompiler(ContentLibrary library)
{
    private const string WholeNumber = "a whole number";
    private const string Number = "a number";

    /// <summary>Reads every member of <paramref name="json"/> as an authored field of <paramref name="type"/>.</summary>
    public List<(FieldInfo Field, ValuePlan Value)> CompileFields(ContentObject json, Type type, ContentSite site, IReferenceScope? scope)
    {
        // Plans come out in the order of the JSON members, which is also the order a record sets
        // its fields in. Fields the JSON leaves out get no entry and so keep the defaults of the
        // new instance.
        var table = AuthoredFields.For(type);
        var result = new List<(FieldInfo, ValuePlan)>();
        foreach (var property in json.Members)
        {
            var field = table.Find(property.Name);
            if (field is null)
            {
                // Tested only after the lookup fails, so an authored field with this same name
                // would still be set rather than skipped as a comment.
                if (property.Name == ContentJson.Comment)
                {
                    continue;
                }

                var fieldSite = site.Member(property.Name);
                // Find gives no field for an ambiguous name either, so this must come before the
                // general error, which would wrongly say the field does not exist.
                if (table.IsAmbiguous(property.Name))
                {
                    throw fieldSite.Error(property, $"{type.Name} and one of its base classes both declare a field '{property.Name}', so the name is ambiguous; rename one");
                }

                var known = table.Names.Count == 0 ? "it has none" : $"authored fields are: {string.Join(", ", table.Names)}";
                throw fieldSite.Error(property, $"{type.Name} has no authored field '{property.Name}'; {known}");
            }

            result.Add((field, Compile(property.Value, field.FieldType, site.Member(property.Name), scope)));
        }

        return result;
    }

    /// <summary>
    /// The tests run from specific to general and the first match wins. Record handling has to stay
    /// last, because structs such as Vector3 or Color would otherwise risk being read as JSON
    /// objects with fields. JSON null passes only for nullable values, strings, assets, references,
    /// arrays, lists and class records; the other readers refuse it.
    /// </summary>
    public ValuePlan Compile(ContentNode token, Type type, ContentSite site, IReferenceScope? scope)
    {
        // A non-null value is compiled as the inner type: for int?, 5 gives a boxed int, which
        // reflection accepts when it sets a nullable field.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return token.Kind == ContentKind.Null ? ValuePlan.Null : Compile(token, inner, site, scope);
        }

        if (type == typeof(bool))
        {
            return token.Kind == ContentKind.Boolean ? Constant(token.Flag) : throw Expected(token, site, "true or false");
        }

        if (type == typeof(int))
        {
            // The range is checked before the cast, so the narrowing cannot lose digits.
            return Constant((int)ReadInteger(token, site, int.MinValue, int.MaxValue));
        }

        if (type == typeof(long))
        {
            return Constant((long)ReadInteger(token, site, long.MinValue, long.MaxValue));
        }

        if (type == typeof(float))
        {
            return Constant(ReadFloat(token, site));
        }

        if (type == typeof(double))
        {
            return Constant(ReadDouble(token, site));
        }

        if (type == typeof(string))
        {
            return token.Kind switch
            {
                ContentKind.Null => ValuePlan.Null,
                ContentKind.String => Constant(token.Text),
                _ => throw Expected(token, site, "a text in quotes"),
            };
        }

        if (type.IsEnum)
        {
            return Constant(ReadEnum(token, type, site));
        }

        if (type == typeof(Vector2))
        {
            var v = ReadNumbers(token, site, 2, "[x, y]");
            return Constant(new Vector2(v[0], v[1]));
        }

        if (type == typeof(Vector3))
        {
            return Constant(ReadVector3(token, site));
        }

        if (type == typeof(Vector4))
        {
            var v = ReadNumbers(token, site, 4, "[x, y, z, w]");
            return Constant(new Vector4(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Quaternion))
        {
            return Constant(ReadRotation(token, site));
        }

        if (type == typeof(Color))
        {
            return Constant(ReadColor(token, site));
        }

        // Matches every asset subclass, so a new asset type needs no case of its own here.
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return CompileAsset(token, type, site);
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return CompileReference(token, type, site, scope);
        }

        // True only for one-dimensional, zero-based arrays, the kind that ArrayValue creates from
        // an element type and a length.
        if (type.IsSZArray)
        {
            var element = type.GetElementType()!;
            var items = CompileItems(token, element, site, scope, out var isNull);
            return isNull ? ValuePlan.Null : new ValuePlan.ArrayValue(element, items);
        }

        // Only List<T> itself matches; a field declared as an interface such as IList<T> does not
        // and ends up as unsupported.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = CompileItems(token, type.GetGenericArguments()[0], site, scope, out var isNull);
            return isNull ? ValuePlan.Null : new ValuePlan.ListValue(type, items);
        }

        if (IsPlainRecord(type))
        {
            return CompileRecord(token, type, site, scope);
        }

        throw Unsupported(token, type, site);
    }

    public static Vector3 ReadVector3(ContentNode token, ContentSite site)
    {
        var v = ReadNumbers(token, site, 3, "[x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Quaternion ReadRotation(ContentNode token, ContentSite site)
    {
        var v = ReadNumbers(token, site, 3, "[x, y, z] Euler angles in degrees");
        return GameMath.Euler(v[0], v[1], v[2]);
    }

    /// <summary>Scale as [x, y, z] or one number for all three.</summary>
    public static Vector3 ReadScale(ContentNode token, ContentSite site)
    {
        // One number is spread over all three axes, so 2 gives (2, 2, 2). Compile does not come
        // through here: an ordinary Vector3 field accepts only the array form.
        if (token.Kind is ContentKind.Integer or ContentKind.Float)
        {
            return new Vector3(ReadFloat(token, site));
        }

        return token.Kind == ContentKind.Array ? ReadVector3(token, site) : throw Expected(token, site, "[x, y, z] or one number");
    }

    private static ValuePlan Constant(object? value) => new ValuePlan.ConstantValue(value);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside conditional
    /// and switch expressions.
    /// </summary>
    private static ContentException Expected(ContentNode token, ContentSite site, string expected) =>
        site.Error(token, $"got {ContentJson.Describe(token)}; expected {expected}");

    private static ContentException Unsupported(ContentNode token, Type type, ContentSite site) =>
        site.Error(token, $"fields of type {TypeName(type)} cannot be set from a file");

    /// <summary>
    /// Cuts the arity mark off the reflection name and adds the arguments recursively: List`1 over
    /// int reads List&lt;Int32&gt; in messages.
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;

    /// <summary>
    /// Works in BigInteger so that a literal too big even for long is reported as out of range
    /// instead of overflowing. For an int field, 2147483648 is read whole and then fails against
    /// the maximum 2147483647. A Float token is refused even when its value is whole.
    /// </summary>
    private static BigInteger ReadInteger(ContentNode token, ContentSite site, BigInteger min, BigInteger max)
    {
        if (token.Kind != ContentKind.Integer)
        {
            throw Expected(token, site, $"{WholeNumber} from {min} to {max}");
        }

        var value = IntegerOf(token);
        return value >= min && value <= max
            ? value
            : throw site.Error(token, $"{value} is out of range; expected {WholeNumber} from {min} to {max}");
    }

    private static BigInteger IntegerOf(ContentNode token) => token.Integer;

    private static double ReadDouble(ContentNode token, ContentSite site)
    {
        var value = token.Kind switch
        {
            ContentKind.Integer => (double)IntegerOf(token),
            ContentKind.Float => token.Double,
            _ => throw Expected(token, site, Number),
        };
        // A huge integer literal becomes infinity when converted to double, so this check is
        // needed for integers as well as floats.
        return double.IsFinite(value) ? value : throw site.Error(token, $"{token} is not a finite number; expected {Number}");
    }

    private static float ReadFloat(ContentNode token, ContentSite site)
    {
        var value = ReadDouble(token, site);
        // Compared as a double, before narrowing: 1e39 is a finite double but exceeds the float
        // maximum of about 3.4e38, and the cast would turn it into infinity.
        return Math.Abs(value) <= float.MaxValue
            ? (float)value
            : throw site.Error(token, $"{token} is out of range; expected {Number} within ±{float.MaxValue.ToString(CultureInfo.InvariantCulture)}");
    }

    private static float[] ReadNumbers(ContentNode token, ContentSite site, int count, string shape)
    {
        // The count must match exactly; missing numbers are not filled in and extra ones are not
        // ignored.
        if (token is not ContentArray array || array.Count != count)
        {
            throw Expected(token, site, $"{shape} ({count} numbers)");
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            // ReadFloat would refuse a wrong kind too, but checking here lets the message name the
            // whole shape and not just a number.
            if (array[i].Kind is not (ContentKind.Integer or ContentKind.Float))
            {
                throw Expected(array[i], site.Index(i), $"{Number} in {shape}");
            }

            result[i] = ReadFloat(array[i], site.Index(i));
        }

        return result;
    }

    private static Color ReadColor(ContentNode token, ContentSite site)
    {
        const string Shapes = "[r, g, b], [r, g, b, a], \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (token.Kind == ContentKind.String)
        {
            return Color.TryParseHex(token.Text, out var parsed) ? parsed : throw Expected(token, site, Shapes);
        }

        // Three numbers get an alpha of 1, so [1, 0, 0] is opaque red. The components are held
        // only to the range of float here, not to 0 to 1.
        if (token is ContentArray { Count: 3 or 4 } array)
        {
            var v = ReadNumbers(token, site, array.Count, Shapes);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        throw Expected(token, site, Shapes);
    }

    private static object ReadEnum(ContentNode token, Type type, ContentSite site)
    {
        var names = Enum.GetNames(type);
        var expected = $"one of {string.Join(", ", names)} (or the number of one)";
        switch (token.Kind)
        {
            case ContentKind.String:
                var name = token.Text!;
                // The exact, case-sensitive name check comes first because Enum.Parse alone would
                // also accept digits in quotes and comma-separated lists of names.
                return Array.IndexOf(names, name) >= 0
                    ? Enum.Parse(type, name)
                    : throw site.Error(token, $"'{name}' is not a {type.Name} value; expected {expected}");
            case ContentKind.Integer:
                var number = IntegerOf(token);
                object? underlying = null;
                try
                {
                    // Both steps can overflow: the cast to long for a very large literal, and
                    // ChangeType for a small underlying type, such as 300 for a byte enum. Either
                    // leaves underlying null. The conversion itself is required because
                    // Enum.IsDefined throws when given a number of another type than the enum's
                    // own.
                    underlying = Convert.ChangeType((long)number, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is OverflowException)
                {
                    // Out of the enum's range: reported below as not defined.
                }

                // Only values with a declared member pass, so with flags 1 and 2 the combination 3
                // is refused unless it is declared too.
                return underlying is not null && Enum.IsDefined(type, underlying)
                    ? Enum.ToObject(type, underlying)
                    : throw site.Error(token, $"{number} is not a defined {type.Name} value; expected {expected}");
            default:
                throw Expected(token, site, expected);
        }
    }

    private ValuePlan[] CompileItems(ContentNode token, Type element, ContentSite site, IReferenceScope? scope, out bool isNull)
    {
        // The flag tells a JSON null from an empty array, since both return no items: null makes
        // the field null, while [] makes an empty array or list.
        isNull = token.Kind == ContentKind.Null;
        if (isNull)
        {
            return [];
        }

        if (token is not ContentArray array)
        {
            throw Expected(token, site, $"an array of {TypeName(element)}");
        }

        var items = new ValuePlan[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            items[i] = Compile(array[i], element, site.Index(i), scope);
        }

        return items;
    }

    private ValuePlan CompileRecord(ContentNode token, Type type, ContentSite site, IReferenceScope? scope)
    {
        // A struct cannot be null, so for one a null token falls through to the error below.
        if (token.Kind == ContentKind.Null && !type.IsValueType)
        {
            return ValuePlan.Null;
        }

        if (token is not ContentObject json)
        {
            throw Expected(token, site, $"an object with the fields of {TypeName(type)}");
        }

        // Private constructors count, as RecordValue creates its instance with nonPublic set.
        // Structs are exempt because they can be created without a declared constructor, and
        // GetConstructor may then find none.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw site.Error(token, $"{TypeName(type)} has no parameterless constructor, so a file cannot make one");
        }

        return new ValuePlan.RecordValue(type, [.. CompileFields(json, type, site, scope)]);
    }

    private ValuePlan CompileAsset(ContentNode token, Type type, ContentSite site)
    {
        if (token.Kind == ContentKind.Null)
        {
            return ValuePlan.Null;
        }

        if (token.Kind != ContentKind.String)
        {
            throw Expected(token, site, $"the name of a {type.Name} asset");
        }

        var name = token.Text!;
        if (!library.HasAsset(name))
        {
            throw site.Error(token, $"there is no asset named '{name}'; expected the name of a {type.Name} asset");
        }

        // The asset is loaded while compiling and kept in a constant, so every build from this
        // plan receives the same instance, unlike arrays, lists and records.
        var asset = library.LoadAsset(name, site, token);
        // A subclass of the field's type is accepted, so a field declared with a base asset type
        // can hold any asset derived from it.
        return type.IsInstanceOfType(asset)
            ? Constant(asset)
            : throw site.Error(token, $"asset '{name}' is a {asset.GetType().Name}; expected a {type.Name}");
    }

    private static ValuePlan CompileReference(ContentNode token, Type type, ContentSite site, IReferenceScope? scope)
    {
        var wanted = type == typeof(SceneObject) || type == typeof(Transform) ? "an object id" : $"the id of a {type.Name} or of an object that has one";
        if (token.Kind == ContentKind.Null)
        {
            return ValuePlan.Null;
        }

        if (token.Kind != ContentKind.String)
        {
            throw Expected(token, site, wanted);
        }

        if (scope is null)
        {
            throw site.Error(token, "assets cannot refer to scene objects; expected null");
        }

        var id = token.Text!;
        // Only the target's existence and type are checked here. The plan stores its path, and
        // ReferenceValue resolves that against the scope of each build, so each build links to its
        // own objects.
        var found = scope.Find(id, out var problem);
        switch (found)
        {
            case null:
                throw site.Error(token, $"{problem}; expected {wanted}");
            // The guard leaves SceneObject and Transform fields to the next case, which refuses
            // component ids for them: those fields take an object's id only.
            case ComponentInfo component when type != typeof(SceneObject) && type != typeof(Transform):
                return type.IsAssignableFrom(component.Type)
                    ? new ValuePlan.ReferenceValue(component.Path, transformOfObject: false)
                    : throw site.Error(token, $"'{id}' is a {component.Type.Name} component; expected {wanted}");
            case ComponentInfo component:
                throw site.Error(token, $"'{id}' is a {component.Type.Name} component; expected {wanted}");
            case ObjectInfo obj when type == typeof(SceneObject):
                return new ValuePlan.ReferenceValue(obj.Path, transformOfObject: false);
            // Holds for Transform and also for its base types, so a field of type Component given
            // an object's id receives the transform. The path names the object, and the flag makes
            // the build step from it to its Transform.
            case ObjectInfo obj when type.IsAssignableFrom(typeof(Transform)):
                // Every object's first component is its transform.
                return new ValuePlan.ReferenceValue(obj.Path, transformOfObject: true);
            case ObjectInfo obj:
                // The object's id stands for its first component of the wanted type; to reach a
                // later one, the content has to use that component's own id.
                var first = obj.FirstOf(type) ?? throw site.Error(token, $"object '{id}' has no {type.Name} component; expected {wanted}");
                return new ValuePlan.ReferenceValue(first.Path, transformOfObject: false);
            default:
                throw new InvalidOperationException($"Unexpected id entry {found}.");
        }
    }

    /// <summary>A class or struct of the game's own whose authored fields a JSON object fills in.</summary>
    private static bool IsPlainRecord(Type type)
    {
        // Engine objects and assets are excluded because they are referred to by id or name, never
        // made inline from a JSON object.
        if (type.IsPrimitive || type.IsEnum || type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRef
            || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type)
            || typeof(EngineObject).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type))
        {
            return false;
        }

        // Keeps library types such as decimal or DateTime from being filled field by field. The
        // dot in the prefix matters: a namespace like SystemsOfPlay is still allowed, as is a type
        // with no namespace.
        var ns = type.Namespace ?? string.Empty;
        return ns != "System" && !ns.StartsWith("System.", StringComparison.Ordinal) && !ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
