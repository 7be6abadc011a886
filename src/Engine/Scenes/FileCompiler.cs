/*
 * Compiles one parsed scene or template into a FilePlan in two passes. The first walks the tree
 * from ReadNode, handing out slots, registering ids and building node plans, while each block of
 * fields or overrides is only queued as a reader. Finish then runs the queue, when the id table is
 * complete, and packs the results into the plan. A template instance is compiled through the
 * library, which hands back a finished plan, and ids inside it are reached by slash-separated
 * paths that FindIn and Inside resolve in turn. A compiler object holds the slot counters and ids
 * of a single file, so each file gets a new one.
 */
using System.Numerics;
using System.Reflection;

namespace Tether.Engine.Scenes;

/// <summary>
/// Reads one scene or template file into a <see cref="FilePlan"/>. The tree is read first so that every id
/// is known; fields and overrides are read after, because they may refer to objects further down.
/// </summary>
internal sealed class FileCompiler : IReferenceScope
{
    /// <summary>The override key that names a template's root whether or not it has an id.</summary>
    public const string RootKey = "(root)";

    private static readonly string[] ObjectMembers = ["id", "name", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// An instance takes its objects from the template, so it has "add" where an object has
    /// "components", "overrides" to change fields, and no "children".
    /// </summary>
    private static readonly string[] InstanceMembers = ["template", "id", "name", "active", "position", "rotation", "scale", "overrides", "add"];
    private static readonly string[] ComponentMembers = ["type", "id", "enabled", "fields"];

    private readonly ContentLibrary _library;
    private readonly string _file;
    /// <summary>
    /// Ids written in this file alone. Ids inside a template stay in that template's own plan and
    /// are reached through the id of an instance, as in "door1/handle".
    /// </summary>
    private readonly Dictionary<string, IdEntry> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Reading fields waits here until the whole tree is known. Finish runs the readers in the
    /// order they were queued, which is also the order of the resulting assignments.
    /// </summary>
    private readonly List<Action<List<FieldAssignment>>> _fieldReaders = [];
    /// <summary>
    /// Objects, components and instances are numbered separately from 0. What a template contains
    /// keeps the numbers of the template's own plan and takes only one instance slot here.
    /// </summary>
    private int _objectSlots;
    private int _componentSlots;
    private int _instanceSlots;

    // Objects a build of this file makes, those of its template instances included.
    private long _builtObjects;

    private FileCompiler(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    public static FilePlan CompileScene(ContentLibrary library, string file, string name, ContentNode json)
    {
        var compiler = new FileCompiler(library, file);
        var site = new ContentSite(file, null, null);
        if (json is not ContentObject scene)
        {
            throw site.Error(json, $"got {ContentJson.Describe(json)}; expected a scene object {{\"objects\": [...]}}");
        }

        ContentJson.CheckMembers(scene, site, "objects");
        if (scene["objects"] is not ContentArray objects)
        {
            throw site.Member("objects").Error(scene["objects"] ?? scene, "expected an array of objects");
        }

        var roots = new List<NodePlan>();
        for (var i = 0; i < objects.Count; i++)
        {
            // The position, such as "objects[2]", stands in for the id in error messages when the
            // object has none.
            roots.Add(compiler.ReadNode(objects[i], $"objects[{i}]", defaultName: null).Node);
        }

        return compiler.Finish(name, roots, root: null);
    }

    /// <summary>
    /// A template file is a single node with no wrapper around it, and that node may itself be an
    /// instance of another template. The root's info is kept because ReadInstance re-bases it for
    /// each use.
    /// </summary>
    public static FilePlan CompileTemplate(ContentLibrary library, string file, string name, ContentNode json)
    {
        var compiler = new FileCompiler(library, file);
        var (node, root) = compiler.ReadNode(json, RootKey, defaultName: name);
        return compiler.Finish(name, [node], root);
    }

    /// <summary>
    /// Resolves a reference such as "door1/handle": each segment but the last must name a template
    /// instance. Gives a ComponentInfo or an ObjectInfo, or null with the problem filled in.
    /// </summary>
    public object? Find(string path, out string problem)
    {
        var segments = path.Split('/');
        // An empty path, a doubled slash and a leading or trailing slash all leave an empty
        // segment, which no id can match.
        if (Array.Exists(segments, static s => s.Length == 0))
        {
            problem = $"'{path}' is not a valid id";
            return null;
        }

        return FindIn(_ids, "this file", segments, 0, out problem);
    }

    /// <summary>
    /// Looks up one segment and lets Inside take the next one in the template's ids. For "a/b/c"
    /// the result is found in the template of b, then re-based on b's slot and after that on a's
    /// slot as the calls return.
    /// </summary>
    private static object? FindIn(IReadOnlyDictionary<string, IdEntry> ids, string owner, string[] segments, int at, out string problem)
    {
        problem = string.Empty;
        if (!ids.TryGetValue(segments[at], out var entry))
        {
            problem = $"{owner} has no object or component with the id '{segments[at]}'";
            return null;
        }

        if (at == segments.Length - 1)
        {
            // An entry stands for either a component or an object, so the component is tried first
            // and the object is what remains.
            return (object?)entry.Component ?? entry.Object;
        }

        if (entry.Template is null)
        {
            // The segments up to and including this one are shown, so the message names the step
            // that failed and not the whole path.
            problem = $"'{string.Join('/', segments[..(at + 1)])}' is not a template instance, so nothing is inside it";
            return null;
        }

        return Inside(entry, segments, at + 1, out problem);
    }

    /// <summary>Looks up ids of the instance's template and re-bases the result on the including file.</summary>
    private static object? Inside(IdEntry instance, string[] segments, int at, out string problem)
    {
        var template = instance.Template!;
        // The root is recognised by reference. That works for nested templates too, because an
        // instance registers, returns and looks up the same ObjectInfo. On a failed lookup the
        // null arm passes on the problem FindIn has set.
        return FindIn(template.Ids, $"template '{template.Name}'", segments, at, out problem) switch
        {
            // The root as seen from outside also carries the components the instance adds.
            ObjectInfo obj when ReferenceEquals(obj, template.Root) => instance.Object,
            ObjectInfo obj => obj.Under(instance.InstanceSlot),
            ComponentInfo component => component.Under(instance.InstanceSlot),
            _ => null,
        };
    }

    /// <summary>
    /// Call once, after the last node is read: a reader run earlier would miss ids further down. A
    /// reader must not queue another, since changing the list during this loop throws.
    /// </summary>
    private FilePlan Finish(string name, List<NodePlan> roots, ObjectInfo? root)
    {
        var assignments = new List<FieldAssignment>();
        foreach (var read in _fieldReaders)
        {
            read(assignments);
        }

        return new FilePlan
        {
            File = _file,
            Name = name,
            Roots = roots,
            Root = root,
            Ids = _ids,
            Assignments = assignments,
            ObjectSlots = _objectSlots,
            ComponentSlots = _componentSlots,
            InstanceSlots = _instanceSlots,
            BuiltObjects = _builtObjects,
        };
    }

    private (NodePlan Node, ObjectInfo Info) ReadNode(ContentNode token, string position, string? defaultName)
    {
        if (token is not ContentObject json)
        {
            throw new ContentSite(_file, position, null).Error(token, $"got {ContentJson.Describe(token)}; expected an object");
        }

        // The id is read before anything else so that later errors can name the object by it; an
        // error in the id itself can only give the position.
        var id = ReadId(json, new ContentSite(_file, position, null));
        var label = id ?? position;
        // The mere presence of "template" decides, so a null or a number there is refused by
        // ReadInstance instead of being read as a plain object.
        return json.ContainsKey("template") ? ReadInstance(json, label, id, defaultName) : ReadObject(json, label, id, defaultName);
    }

    private (NodePlan, ObjectInfo) ReadObject(ContentObject json, string label, string? id, string? defaultName)
    {
        var site = new ContentSite(_file, label, null);
        ContentJson.CheckMembers(json, site, ObjectMembers);
        // The slot is taken before the children are read, so a parent comes before its
        // descendants: a root with two children, the first with one child of its own, gives 0 for
        // the root, 1 and 2 for the first branch and 3 for the last child. The component list
        // starts empty and is filled below.
        var info = new ObjectInfo(RefPath.Object(_objectSlots++), []);
        _builtObjects++;
        if (id is not null)
        {
            Register(id, new IdEntry { Line = LineOf(json), Object = info }, json, site);
        }

        // The name falls back from the written one to the template's file name (for a template
        // root), then the id, then "Object". A written empty name is kept, because only a missing
        // one is null.
        var plan = new ObjectPlan
        {
            Slot = info.Path.Slot,
            Name = ReadName(json, site) ?? defaultName ?? id ?? "Object",
            Active = ReadFlag(json, "active", site) ?? true,
            Position = Optional(json, "position", site, ValueCompiler.ReadVector3) ?? Vector3.Zero,
            Rotation = Optional(json, "rotation", site, ValueCompiler.ReadRotation) ?? Quaternion.Identity,
            Scale = Optional(json, "scale", site, ValueCompiler.ReadScale) ?? Vector3.One,
            Components = [],
            Children = [],
        };

        var components = Items(json, "components", site);
        for (var i = 0; i < components.Count; i++)
        {
            // Infos and plans grow together: the infos answer lookups by type and id while
            // compiling, the plans go into the result.
            ReadComponent(components[i], site, $"components[{i}]", info.Components, plan.Components);
        }

        var children = Items(json, "children", site);
        for (var i = 0; i < children.Count; i++)
        {
            // A child without an id is labelled through its parent, such as "door1.children[0]" or
            // "objects[2].children[0]".
            plan.Children.Add(ReadNode(children[i], $"{label}.children[{i}]", defaultName: null).Node);
        }

        return (plan, info);
    }

    private (NodePlan, ObjectInfo) ReadInstance(ContentObject json, string label, string? id, string? defaultName)
    {
        var site = new ContentSite(_file, label, null);
        ContentJson.CheckMembers(json, site, InstanceMembers);
        var templateSite = site.Member("template");
        // ReadNode comes here only when the member exists, so it is not null.
        var templateToken = json["template"]!;
        if (templateToken.Kind != ContentKind.String)
        {
            throw templateSite.Error(templateToken, $"got {ContentJson.Describe(templateToken)}; expected a template name");
        }

        var templateName = templateToken.Text!;
        if (!ContentLibrary.IsPlainName(templateName))
        {
            throw templateSite.Error(templateToken, $"'{LogText.Clip(templateName)}' is not a plain template name; expected {ContentLibrary.PlainNameRule}");
        }

        // This check has to come before CompileTemplate, which indexes the library's table
        // directly and would fail with a missing key instead of a content error.
        if (!_library.HasTemplate(templateName))
        {
            throw templateSite.Error(templateToken, $"there is no template named '{templateName}'; expected one of the files under templates/");
        }

        // The library compiles the template on first use and returns the kept plan after that.
        // Should the template lead back to one still being read, the error points at this
        // "template" member.
        var template = _library.CompileTemplate(templateName, chain => templateSite.Error(templateToken, $"templates include each other in a loop: {chain}"));
        var slot = _instanceSlots++;
        // The template's count already includes the instances nested in it. A scene with one plain
        // object and two instances of a three-object template comes to 1 + 3 + 3 = 7, the number
        // ReadScene holds against the limit.
        _builtObjects += template.BuiltObjects;
        var entry = new IdEntry { Line = LineOf(json), Object = template.Root!.Under(slot), Template = template, InstanceSlot = slot };
        if (id is not null)
        {
            Register(id, entry, json, site);
        }

        // Unlike a plain object, an instance fills in no defaults for its flag and transform: null
        // records that the file does not say.
        var plan = new InstancePlan
        {
            Slot = slot,
            Template = template,
            Name = ReadName(json, site) ?? defaultName,
            Active = ReadFlag(json, "active", site),
            Position = Optional(json, "position", site, ValueCompiler.ReadVector3),
            Rotation = Optional(json, "rotation", site, ValueCompiler.ReadRotation),
            Scale = Optional(json, "scale", site, ValueCompiler.ReadScale),
            Added = [],
        };

        var added = Items(json, "add", site);
        for (var i = 0; i < added.Count; i++)
        {
            // Added components join the list of the instance's root, so overrides under "(root)"
            // can name them and a requirement already met by the list is not added again.
            ReadComponent(added[i], site, $"add[{i}]", entry.Object.Components, plan.Added);
        }

        if (json.TryGetValue("overrides", out var overrides))
        {
            if (overrides is not ContentObject map)
            {
                throw site.Member("overrides").Error(overrides, $"got {ContentJson.Describe(overrides)}; expected an object keyed by ids inside the template");
            }

            // Queued after the readers of the added components, so an override of a field they
            // also set comes later in the assignments.
            _fieldReaders.Add(into => ReadOverrides(map, entry, site.Member("overrides"), into));
        }

        return (plan, entry.Object);
    }

    private void ReadComponent(ContentNode token, ContentSite objectSite, string member, List<ComponentInfo> onObject, List<ComponentPlan> plans)
    {
        var site = objectSite.Member(member);
        if (token is not ContentObject json)
        {
            throw site.Error(token, $"got {ContentJson.Describe(token)}; expected a component {{\"type\": ...}}");
        }

        ContentJson.CheckMembers(json, site, ComponentMembers);
        var typeSite = site.Member("type");
        var typeToken = json["type"];
        if (typeToken is null || typeToken.Kind != ContentKind.String)
        {
            throw typeSite.Error(typeToken ?? json, "expected the short class name of a component, e.g. \"type\": \"Door\"");
        }

        var type = ComponentType(typeToken.Text!, typeSite, typeToken);
        var id = ReadId(json, site);
        var enabled = ReadFlag(json, "enabled", site);
        // The flag is refused on other components even when it is true; leaving it out is the only
        // accepted form there.
        if (enabled is not null && !typeof(Behaviour).IsAssignableFrom(type))
        {
            throw site.Member("enabled").Error(json["enabled"], $"a {type.Name} cannot be switched off; only behaviours have an enabled flag");
        }

        // Components that the type requires are placed first, inside this call. The id and fields
        // below belong to the returned component, not to those.
        var info = Append(type, enabled, onObject, plans, typeSite, typeToken, []);
        if (id is not null)
        {
            Register(id, new IdEntry { Line = LineOf(json), Component = info }, json, site);
        }

        if (json.TryGetValue("fields", out var fields))
        {
            if (fields is not ContentObject map)
            {
                throw site.Member("fields").Error(fields, $"got {ContentJson.Describe(fields)}; expected an object of field values");
            }

            // Field errors start from the type name, such as "Door", in place of "components[0]".
            var fieldSite = new ContentSite(_file, objectSite.ObjectId, type.Name);
            _fieldReaders.Add(into => AddAssignments(into, info.Path, map, type, fieldSite));
        }
    }

    /// <summary>
    /// Adds the component's plan, after plans for any required component the object lacks, in the order
    /// the runtime's AddComponent would create them; references by type depend on that order.
    /// </summary>
    private ComponentInfo Append(Type type, bool? enabled, List<ComponentInfo> onObject, List<ComponentPlan> plans, ContentSite site, IContentPlace at, HashSet<Type> adding)
    {
        // The set holds the types whose requirements are being worked on. If two types require
        // each other, neither is on the object yet when the second asks for the first, so the
        // first comes round again and Add returns false; without this the recursion would not end.
        if (!adding.Add(type))
        {
            throw site.Error(at, $"the components required by {type.Name} require each other in a loop");
        }

        foreach (var required in ComponentTypeInfo.For(type).Required)
        {
            // A requirement is met by Transform or by a component of that type or a subclass
            // already placed. A component listed further down does not count, so one is added here
            // all the same.
            if (required.IsAssignableFrom(typeof(Transform)) || onObject.Exists(c => required.IsAssignableFrom(c.Type)))
            {
                continue;
            }

            // Nothing can be created for an abstract class or a type that is not a component, so
            // the file has to list a concrete one earlier.
            if (!typeof(Component).IsAssignableFrom(required) || required.IsAbstract)
            {
                throw site.Error(at, $"{type.Name} requires a {required.Name}, which cannot be added by itself; list a concrete {required.Name} component before it");
            }

            CheckConstructible(required, site, at);
            Append(required, null, onObject, plans, site, at, adding);
        }

        adding.Remove(type);
        // The slot is taken after the recursion, so requirements get lower numbers: if the
        // object's first component needs one other, that one gets 0 and the component itself 1.
        var info = new ComponentInfo(type, RefPath.Component(_componentSlots++));
        onObject.Add(info);
        plans.Add(new ComponentPlan(type, info.Path.Slot, enabled));
        return info;
    }

    /// <summary>
    /// Keys are paths that start inside the template. Under the id of a component the value holds
    /// fields directly; under an object or "(root)" it holds component types, each with its own
    /// fields.
    /// </summary>
    private void ReadOverrides(ContentObject map, IdEntry instance, ContentSite site, List<FieldAssignment> into)
    {
        var template = instance.Template!;
        foreach (var property in map.Members)
        {
            if (property.Name == ContentJson.Comment)
            {
                continue;
            }

            var keySite = site.Member(property.Name);
            string problem = string.Empty;
            // No id can equal "(root)", since ReadId allows no parentheses. The root's own id, if
            // it has one, leads to the same ObjectInfo.
            var target = property.Name == RootKey ? instance.Object : Inside(instance, property.Name.Split('/'), 0, out problem);
            if (target is null)
            {
                throw keySite.Error(property, $"{problem}; expected the id of an object or component inside template '{template.Name}', or \"{RootKey}\"");
            }

            if (property.Value is not ContentObject body)
            {
                throw keySite.Error(property.Value, $"got {ContentJson.Describe(property.Value)}; expected an object");
            }

            if (target is ComponentInfo component)
            {
                AddAssignments(into, component.Path, body, component.Type, keySite);
                continue;
            }

            var obj = (ObjectInfo)target;
            foreach (var byType in body.Members)
            {
                if (byType.Name == ContentJson.Comment)
                {
                    continue;
                }

                var typeSite = keySite.Member(byType.Name);
                var type = ComponentType(byType.Name, typeSite, byType);
                // The type must match exactly, so a base class does not find a subclass. With
                // several components of one type the first is taken; another can be reached by its
                // id.
                var match = obj.Components.Find(c => c.Type == type)
                    ?? throw typeSite.Error(byType, $"'{property.Name}' in template '{template.Name}' has no {type.Name} component; expected the type of one of its components");
                if (byType.Value is not ContentObject fields)
                {
                    throw typeSite.Error(byType.Value, $"got {ContentJson.Describe(byType.Value)}; expected an object of field values");
                }

                AddAssignments(into, match.Path, fields, type, typeSite);
            }
        }
    }

    private void AddAssignments(List<FieldAssignment> into, RefPath target, ContentObject fields, Type type, ContentSite site)
    {
        // Passing this compiler as the scope lets field values look up ids through Find, so the
        // tree must be complete by now.
        foreach (var (field, value) in _library.Values.CompileFields(fields, type, site, this))
        {
            into.Add(new FieldAssignment(target, field, value));
        }
    }

    private Type ComponentType(string name, ContentSite site, IContentPlace at)
    {
        if (!_library.Types.TryGetComponentType(name, out var type))
        {
            var hint = name.Contains('.', StringComparison.Ordinal) ? "; components are named by their short class name, and only the game's registered classes can be used" : string.Empty;
            throw site.Error(at, $"'{name}' is not a registered component type{hint}; expected the short class name of a component");
        }

        CheckConstructible(type, site, at);
        return type;
    }

    private static void CheckConstructible(Type type, ContentSite site, IContentPlace at)
    {
        // A non-public constructor is enough. Checking here reports the problem with its place in
        // the file, before any object is built.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw site.Error(at, $"{type.Name} has no parameterless constructor, so it cannot be added from a file");
        }
    }

    private void Register(string id, IdEntry entry, ContentObject json, ContentSite site)
    {
        // The first use of an id keeps its entry, and its line appears in the message about the
        // second.
        if (!_ids.TryAdd(id, entry))
        {
            throw site.Member("id").Error(json["id"], $"duplicate id '{id}', already used on line {_ids[id].Line}; expected ids unique within the file");
        }
    }

    /// <summary>
    /// Gives 0 for an object without an id, whose entry is never registered and so never quoted in
    /// a message.
    /// </summary>
    private static int LineOf(ContentObject json) => json["id"]?.Line ?? 0;

    /// <summary>
    /// Null means the member is missing; an explicit null in the file is refused like any other
    /// value that is not a string.
    /// </summary>
    private static string? ReadId(ContentObject json, ContentSite site)
    {
        if (!json.TryGetValue("id", out var token))
        {
            return null;
        }

        var idSite = site.Member("id");
        if (token.Kind != ContentKind.String)
        {
            throw idSite.Error(token, $"got {ContentJson.Describe(token)}; expected an id in quotes");
        }

        var id = token.Text!;
        // The slash must stay excluded because Find and the override keys split paths on it.
        var valid = id.Length > 0 && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
        return valid ? id : throw idSite.Error(token, $"'{id}' is not a valid id; expected letters, digits, '_', '-' and '.' only");
    }

    private static string? ReadName(ContentObject json, ContentSite site)
    {
        if (!json.TryGetValue("name", out var token))
        {
            return null;
        }

        return token.Kind == ContentKind.String
            ? token.Text
            : throw site.Member("name").Error(token, $"got {ContentJson.Describe(token)}; expected a name in quotes");
    }

    /// <summary>
    /// Null for a missing flag lets callers tell "not said" from false: an object falls back to
    /// true, an instance and a component keep the null.
    /// </summary>
    private static bool? ReadFlag(ContentObject json, string member, ContentSite site)
    {
        if (!json.TryGetValue(member, out var token))
        {
            return null;
        }

        return token.Kind == ContentKind.Boolean
            ? token.Flag
            : throw site.Member(member).Error(token, $"got {ContentJson.Describe(token)}; expected true or false");
    }

    private static T? Optional<T>(ContentObject json, string member, ContentSite site, Func<ContentNode, ContentSite, T> read)
        where T : struct =>
        json.TryGetValue(member, out var token) ? read(token, site.Member(member)) : null;

    private static IReadOnlyList<ContentNode> Items(ContentObject json, string member, ContentSite site)
    {
        if (!json.TryGetValue(member, out var token))
        {
            return [];
        }

        // A missing list counts as empty, but an explicit null is not an array and is refused.
        return (token as ContentArray)?.Items ?? throw site.Member(member).Error(token, $"got {ContentJson.Describe(token)}; expected an array");
    }
}
