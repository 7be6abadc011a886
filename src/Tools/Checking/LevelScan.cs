using Tether.Engine;

namespace Tether.Tools.Checking;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Maps;

/// <summary>
/// What the tools need of a level that is running: its tables, items and connections as the puzzle they
/// make, the character's body and sensor, and the joystick that steers it. It reads the game only
/// through public members, so it sees the level as a player would, and it lists every problem that
/// would keep the level from being played or won.
/// </summary>
internal sealed class LevelScan
{
    private readonly LevelPuzzle _level;

    private LevelScan(
        List<TableInteractBlock> tables,
        List<ColliderVolume[]> tableVolumes,
        List<CarriedItem> items,
        LevelPuzzle level,
        List<ItemConnection> connections,
        InteractBlockController hands,
        CharacterMover body,
        SphereCollider sensor,
        Joystick joystick,
        int bulbCount)
    {
        Tables = tables;
        TableVolumes = tableVolumes;
        Items = items;
        _level = level;
        Connections = connections;
        Hands = hands;
        Body = body;
        Sensor = sensor;
        Joystick = joystick;
        BulbCount = bulbCount;
    }

    public IReadOnlyList<TableInteractBlock> Tables { get; }

    /// <summary>Per table, the volumes of its colliders: what the character's sensor has to touch.</summary>
    public IReadOnlyList<ColliderVolume[]> TableVolumes { get; }

    public IReadOnlyList<CarriedItem> Items { get; }

    public IReadOnlyList<ItemConnection> Connections { get; }

    public Puzzle Puzzle => _level.Puzzle;

    public InteractBlockController Hands { get; }

    public CharacterMover Body { get; }

    public SphereCollider Sensor { get; }

    public Joystick Joystick { get; }

    public int BulbCount { get; }

    /// <summary>The character's object.</summary>
    public Transform Character => Hands.Transform;

    /// <summary>Reads the level of the current run; null, with the reasons added to <paramref name="problems"/>, when it cannot be played.</summary>
    public static LevelScan? Read(EngineRuntime runtime, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(problems);
        var before = problems.Count;

        var hands = Single<InteractBlockController>(runtime, "character (InteractBlockController)", problems);
        var joystick = Single<Joystick>(runtime, "joystick (Joystick)", problems);
        Single<ItemConnectionController>(runtime, "connection list (ItemConnectionController)", problems);
        Require<CameraFollow>(runtime, "camera that follows the character (CameraFollow)", problems);
        Require<WinLevelView>(runtime, "win view (WinLevelView)", problems);
        Require<WinLevelUI>(runtime, "win button (WinLevelUI)", problems);
        if (!All<Light>(runtime).Any(light => light.Kind == LightKind.Directional))
        {
            problems.Add("the level has no directional light");
        }

        CharacterMover? body = null;
        SphereCollider? sensor = null;
        if (hands is not null)
        {
            body = hands.GetComponent<CharacterMover>();
            var spheres = new List<SphereCollider>();
            hands.SceneObject.GetComponents(spheres);
            sensor = spheres.FirstOrDefault(static s => s.IsTrigger);
            if (body is null || sensor is null)
            {
                problems.Add($"the character '{hands.Name}' needs a CharacterMover and a trigger SphereCollider (its sensor) on the object of its InteractBlockController");
            }
        }

        var tables = All<TableInteractBlock>(runtime);
        var items = All<CarriedItem>(runtime);
        var connections = All<ItemConnection>(runtime);
        if (tables.Count == 0)
        {
            problems.Add("the level has no tables");
        }

        var volumes = new List<ColliderVolume[]>(tables.Count);
        foreach (var table in tables)
        {
            var colliders = new List<Collider>();
            table.SceneObject.GetComponents(colliders);
            var shapes = new List<ColliderVolume>();
            foreach (var collider in colliders.Where(static c => c.IsActiveAndEnabled))
            {
                if (ColliderVolume.TryCreate(collider, out var volume))
                {
                    shapes.Add(volume);
                }
            }

            if (shapes.Count == 0)
            {
                problems.Add($"table '{table.Name}' has no enabled box or sphere collider for the character to touch");
            }

            volumes.Add([.. shapes]);
        }

        CheckConnections(connections, items, tables, problems);
        var level = LevelPuzzle.Build(tables, items, connections);
        CheckPlaces(tables, items, connections, hands?.CarriedItem, problems);

        if (problems.Count > before)
        {
            return null;
        }

        return new LevelScan(tables, volumes, items, level, connections, hands!, body!, sensor!, joystick!, tables.Count(static t => t is BulbTableInteractBlock));
    }

    /// <summary>The kind of the item on each table now, -1 for an empty one.</summary>
    public int[] ReadTables() => _level.ReadTables();

    /// <summary>The kind of the carried item, -1 for empty hands.</summary>
    public int ReadHand() => _level.ReadHand(Hands);

    public int IndexOf(TableInteractBlock table) => _level.IndexOf(table);

    public static string Describe(TableInteractBlock table) => LevelPuzzle.Describe(table);

    private static void CheckConnections(List<ItemConnection> connections, List<CarriedItem> items, List<TableInteractBlock> tables, List<string> problems)
    {
        if (connections.Count == 0)
        {
            problems.Add("the level has no item connections, so nothing decides its win");
        }

        var controller = SceneObject.FindFirstOfType<ItemConnectionController>();
        foreach (var connection in connections)
        {
            var members = connection.Items.Where(static i => i.IsAlive()).ToList();
            if (members.Count == 0)
            {
                problems.Add($"connection '{connection.Name}' has no items");
                continue;
            }

            if (controller is not null && !ReferenceEquals(controller.FindConnectionByItem(members[0]), connection))
            {
                problems.Add($"connection '{connection.Name}' is not listed in _connections of the ItemConnectionController, so the win does not wait for it");
            }

            var accepting = tables.Count(t => t.GetState(members[0]) == TableBlockState.Correct);
            if (accepting < members.Count)
            {
                problems.Add($"connection '{connection.Name}' has {members.Count} items but only {accepting} table(s) accept them, so it can never be completed");
            }

            foreach (var item in members)
            {
                if (!items.Contains(item))
                {
                    problems.Add($"item '{item.Name}' of connection '{connection.Name}' is not active in the level");
                }
            }
        }
    }

    // A level taken up from an earlier game may start with an item in the hands; that one lies on no table.
    private static void CheckPlaces(List<TableInteractBlock> tables, List<CarriedItem> items, List<ItemConnection> connections, CarriedItem? carried, List<string> problems)
    {
        foreach (var item in items)
        {
            var counted = connections.Any(c => c.Contains(item));
            if (item.Block is null && counted && !ReferenceEquals(item, carried))
            {
                problems.Add($"item '{item.Name}' lies on no table, so it can never be taken");
            }
            else if (item.Block is { } block && !tables.Contains(block))
            {
                problems.Add($"item '{item.Name}' lies on table '{block.Name}', which is not active");
            }
        }

        foreach (var table in tables)
        {
            var lying = items.Count(i => ReferenceEquals(i.Block, table));
            if (table.CanGetItem() && lying != 1)
            {
                // Both tables placed the item, the later one last, so it lies there. Taking it back from
                // this table is the only public way to learn which item it is; the level is refused
                // anyway, so nothing plays on after the scan has moved it.
                var message = table.TryGetItem(out var item) && item.Block is { } other && !ReferenceEquals(other, table)
                    ? $"item '{item.Name}' is set as the item (CurrentItem) of two tables, {Describe(table)} and {Describe(other)}; an item lies on one table"
                    : $"table {Describe(table)} holds an item that lies on another table (one item is the CurrentItem of two tables)";
                problems.Add(message);
            }
        }
    }

    private static List<T> All<T>(EngineRuntime runtime) where T : Component
    {
        var found = new List<T>();
        var buffer = new List<T>();
        foreach (var obj in runtime.Objects)
        {
            if (!obj.IsAlive())
            {
                continue;
            }

            buffer.Clear();
            obj.GetComponents(buffer);
            foreach (var component in buffer)
            {
                // Inactive objects count only for screens that show themselves later (the win button).
                if (component.IsAlive() && (obj.ActiveInHierarchy || component is WinLevelUI))
                {
                    found.Add(component);
                }
            }
        }

        return found;
    }

    private static T? Single<T>(EngineRuntime runtime, string what, List<string> problems) where T : Component
    {
        var found = All<T>(runtime);
        if (found.Count != 1)
        {
            problems.Add(found.Count == 0 ? $"the level has no {what}" : $"the level has {found.Count} of the {what}; expected exactly one");
            return null;
        }

        return found[0];
    }

    private static void Require<T>(EngineRuntime runtime, string what, List<string> problems) where T : Component
    {
        if (All<T>(runtime).Count == 0)
        {
            problems.Add($"the level has no {what}");
        }
    }
}
