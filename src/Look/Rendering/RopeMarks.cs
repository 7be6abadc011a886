using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;

namespace Tether.Look.Rendering;

/// <summary>
/// What the drawing needs to show which rope everything belongs to: each table that wants a rope,
/// with the top its mat lies on; the look of every item and every drawn rope. Worked out from the level
/// once, when a level's connections first show, and again whenever another level's replace them.
/// </summary>
internal sealed class RopeMarks
{
    private readonly List<TableMark> _tables = new(32);
    private readonly Dictionary<CarriedItem, RopeLook> _items = new(32);
    private readonly Dictionary<RopeRenderer, RopeLook> _ropes = new(16);
    private ItemConnectionController? _controller;
    private bool _read;

    /// <summary>The tables (bulb tables among them) that want a rope, with the look of that rope.</summary>
    public IReadOnlyList<TableMark> Tables => _tables;

    /// <summary>Reads the level again if it is not the one read last.</summary>
    public void Refresh()
    {
        var controller = SceneObject.FindFirstOfType<ItemConnectionController>();
        if (_read && ReferenceEquals(controller, _controller) && controller.IsAlive())
        {
            return;
        }

        // A scene without connections or ropes (the boot's) would read empty again: nothing to make.
        if (_read && controller is null && _controller is null && _items.Count == 0 && _ropes.Count == 0
            && SceneObject.FindFirstOfType<ItemConnection>() is null && SceneObject.FindFirstOfType<RopeRenderer>() is null)
        {
            return;
        }

        _read = true;
        _controller = controller;
        Read();
    }

    /// <summary>How many ropes (connections with a look) the level shows.</summary>
    public int RopeCount { get; private set; }

    public bool TryGetItem(CarriedItem item, out RopeLook look) => _items.TryGetValue(item, out look);

    public bool TryGetRope(RopeRenderer rope, out RopeLook look) => _ropes.TryGetValue(rope, out look);

    private void Read()
    {
        _tables.Clear();
        _items.Clear();
        _ropes.Clear();
        var connections = new List<ItemConnection>();
        SceneObject.FindAllOfType(connections);
        var ropes = new List<RopeRenderer>();
        SceneObject.FindAllOfType(ropes);
        var looks = RopeStyle.Read(connections, ropes);
        var byConnection = new Dictionary<ItemConnection, RopeLook>();
        RopeCount = 0;
        for (var i = 0; i < connections.Count; i++)
        {
            if (looks[i] is not { } look)
            {
                continue;
            }

            var connection = connections[i];
            byConnection[connection] = look;
            RopeCount++;
            foreach (var item in connection.Items)
            {
                if (item.IsAlive())
                {
                    _items.TryAdd(item, look);
                }
            }
        }

        foreach (var rope in ropes)
        {
            // A rope is its connection's when it sits on it, or else when it ends at one of its items.
            if (rope.GetComponent<ItemConnection>() is { } own && byConnection.TryGetValue(own, out var look))
            {
                _ropes[rope] = look;
                continue;
            }

            foreach (var end in rope.Ends)
            {
                if (end.IsAlive() && end.SceneObject.GetComponent<CarriedItem>() is { } item && _items.TryGetValue(item, out look))
                {
                    _ropes[rope] = look;
                    break;
                }
            }
        }

        var tables = new List<TableInteractBlock>();
        SceneObject.FindAllOfType(tables);
        foreach (var table in tables)
        {
            // Bulb tables too: their bulbs tell how the rope stands, their tops which rope they want.
            // A table that wants nothing keeps its plain top.
            if (table.NeedConnection is not { } need || !byConnection.TryGetValue(need, out var look))
            {
                continue;
            }

            if (table.View?.Renderer is { } top && top.IsAlive())
            {
                _tables.Add(new TableMark(table, top, look));
            }
        }
    }
}
