using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// Writes small level scenes as scene-file JSON, so tables, items and the character are set up the way a
/// level author sets them up (every field in place before any creation step runs).
/// </summary>
internal sealed class InteractionScene
{
    public const float HighlightPower = 1f;
    public const float DefaultPower = 0.25f;

    private readonly List<string> _objects = [];

    /// <summary>
    /// A table at <paramref name="position"/> with a unit box collider, a view ("{id}_view") at its origin
    /// and a spawn point ("{id}_spawn") one unit up.
    /// </summary>
    public InteractionScene Table(string id, Vector3 position, string? need = null, string? item = null, bool bulb = false, bool spawn = true, float offset = 1f, bool enabled = true)
    {
        var kind = bulb ? "BulbTableInteractBlock" : "TableInteractBlock";
        var fields = new StringBuilder();
        fields.Append(CultureInfo.InvariantCulture, $"\"_view\":\"{id}_view\",\"_needConnection\":{Ref(need)},\"CurrentItem\":{Ref(item)}");
        if (spawn)
        {
            fields.Append(CultureInfo.InvariantCulture, $",\"_spawnItemPoint\":\"{id}_spawn\"");
        }

        if (bulb)
        {
            fields.Append(CultureInfo.InvariantCulture, $",\"_bulb\":\"{id}_bulb\"");
        }

        var children = new List<string>
        {
            $$$"""{"id":"{{{id}}}_view","components":[{"type":"MeshRenderer"},{"type":"InteractBlockView","fields":{"_renderer":"{{{id}}}_view","_defaultAmbientPower":{{{F(DefaultPower)}}},"_highlightAmbientPower":{{{F(HighlightPower)}}},"_interactOffset":{{{F(offset)}}}}}]}""",
        };
        if (spawn)
        {
            children.Add($$$"""{"id":"{{{id}}}_spawn","position":[0,1,0],"rotation":[0,45,0]}""");
        }

        if (bulb)
        {
            children.Add($$$"""{"id":"{{{id}}}_bulb","position":[0,2,0],"components":[{"type":"Light"},{"type":"MeshRenderer","fields":{"Keywords":["_EMISSION"]}},{"type":"Bulb","fields":{"_bulbView":"{{{id}}}_bulb"}},{"type":"BulbView","fields":{"_light":"{{{id}}}_bulb","_renderer":"{{{id}}}_bulb"}}]}""");
        }

        _objects.Add($$$"""{"id":"{{{id}}}","position":{{{V(position)}}},"components":[{"type":"BoxCollider"},{"type":"{{{kind}}}"{{{(enabled ? "" : ",\"enabled\":false")}}},"fields":{{{{fields}}}}}],"children":[{{{string.Join(",", children)}}}]}""");
        return this;
    }

    public InteractionScene Item(string id, Vector3 position = default)
    {
        _objects.Add($$$"""{"id":"{{{id}}}","position":{{{V(position)}}},"components":[{"type":"CarriedItem"}]}""");
        return this;
    }

    public InteractionScene Connection(string id, params string[] items)
    {
        _objects.Add($$$"""{"id":"{{{id}}}","components":[{"type":"ItemConnection","fields":{"_items":{{{List(items)}}}}}]}""");
        return this;
    }

    public InteractionScene Controller(params string[] connections)
    {
        _objects.Add($$$"""{"id":"connections","components":[{"type":"ItemConnectionController","fields":{"_connections":{{{List(connections)}}}}}]}""");
        return this;
    }

    public InteractionScene Rope(string id, string connection)
    {
        _objects.Add($$$"""{"id":"{{{id}}}","components":[{"type":"RopeCenterUpdater","fields":{"_connection":"{{{connection}}}"}}]}""");
        return this;
    }

    /// <summary>The character "hero": a trigger capsule and the real controller, with a pick-up point "hand".</summary>
    public InteractionScene Hero(Vector3 position, float radius = 1.2f, float? angle = null, float? time = null, float height = 6f, float yaw = 0f)
    {
        var fields = "\"_dummyPickUpItem\":\"hand\"";
        if (angle is { } a)
        {
            fields += ",\"_interactAngle\":" + F(a);
        }

        if (time is { } t)
        {
            fields += ",\"_interactTime\":" + F(t);
        }

        _objects.Add($$$"""{"id":"hero","position":{{{V(position)}}},"rotation":[0,{{{F(yaw)}}},0],"components":[{"type":"CapsuleCollider","fields":{"IsTrigger":true,"Radius":{{{F(radius)}}},"Height":{{{F(height)}}}}},{"type":"InteractBlockController","fields":{{{{fields}}}}}],"children":[{"id":"hand","position":[0,1,0.5]}]}""");
        return this;
    }

    /// <summary>An object "{id}" with one component of <paramref name="type"/>, without fields.</summary>
    public InteractionScene Component(string id, string type)
    {
        _objects.Add($$$"""{"id":"{{{id}}}","components":[{"type":"{{{type}}}"}]}""");
        return this;
    }

    /// <summary>A bare point "{id}" of the scene, e.g. to hold items in a test's hands.</summary>
    public InteractionScene Point(string id, Vector3 position)
    {
        _objects.Add($$$"""{"id":"{{{id}}}","position":{{{V(position)}}}}""");
        return this;
    }

    public string Build() => "{\"objects\":[" + string.Join(",", _objects) + "]}";

    /// <summary>Content holding this scene under <paramref name="name"/>.</summary>
    public Dictionary<string, string> AsContent(string name = "Level") => new() { ["scenes/" + name + ".json"] = Build() };

    private static string Ref(string? id) => id is null ? "null" : "\"" + id + "\"";

    private static string List(string[] ids) => "[" + string.Join(",", ids.Select(i => "\"" + i + "\"")) + "]";

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => "[" + F(v.X) + "," + F(v.Y) + "," + F(v.Z) + "]";
}
