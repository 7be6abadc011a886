using System.Globalization;
using Tether.Tools.Generation;

namespace Tether.Tools.Editor;

/// <summary>
/// The editing of one level: the commands a designer gives (place, move, turn, delete, duplicate,
/// nudge, put an item, draw a rope, set what a table wants, theme, camera), each one step of undo and
/// redo, the selection, and the grid everything snaps to. Undo keeps the level's text from before each
/// command: the same writer that saves it, so an undone level is exactly the level that was.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The grid of the room's walls; tables and furniture snap to it.</summary>
    public const double Grid = 0.5;

    private readonly Stack<(string Scene, string Record, string[] Selection)> _undo = new();
    private readonly Stack<(string Scene, string Record, string[] Selection)> _redo = new();
    private readonly List<string> _selection = [];

    public EditorSession(LevelDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Document = document;
        _saved = (document.WriteScene(), document.WriteRecord());
    }

    // The level's text as it was last saved (or opened): what "unsaved changes" is measured against.
    private (string Scene, string Record) _saved;
    private int _savedCheckedAt = -1;
    private bool _isSaved = true;

    public LevelDocument Document { get; private set; }

    /// <summary>Counts every change, undo and redo included: the live verdict checks the newest.</summary>
    public int Version { get; private set; }

    /// <summary>What the last refused command was refused for; cleared by one that works.</summary>
    public string? Message { get; private set; }

    public IReadOnlyList<string> Selection => _selection;

    public bool CanUndo => _undo.Count > 0;

    /// <summary>
    /// True while the level is as it was opened or last saved; an undo back to that state counts as
    /// saved again, since nothing would be lost by leaving.
    /// </summary>
    public bool IsSaved
    {
        get
        {
            if (_savedCheckedAt != Version)
            {
                _savedCheckedAt = Version;
                _isSaved = Document.WriteScene() == _saved.Scene && Document.WriteRecord() == _saved.Record;
            }

            return _isSaved;
        }
    }

    /// <summary>Takes the level as it is now as saved: called once its files are written.</summary>
    public void MarkSaved()
    {
        _saved = (Document.WriteScene(), Document.WriteRecord());
        _savedCheckedAt = -1;
    }

    public bool CanRedo => _redo.Count > 0;

    public static double Snap(double value) => SceneText.Round(Math.Round(value / Grid) * Grid);

    public void Select(params string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        _selection.Clear();
        _selection.AddRange(ids.Where(id => Document.Piece(id) is not null).Distinct(StringComparer.Ordinal));
    }

    /// <summary>Adds to the selection, or takes out what is already in it.</summary>
    public void Toggle(string id)
    {
        if (!_selection.Remove(id) && Document.Piece(id) is not null)
        {
            _selection.Add(id);
        }
    }

    /// <summary>A table (or a bulb table) at the grid point nearest (x, z); returns its id.</summary>
    public string? PlaceTable(double x, double z, bool bulb = false)
    {
        string? id = null;
        Do(d =>
        {
            id = d.FreeId("table");
            var number = id["table".Length..];
            d.AddPiece(new EditorPiece { Id = id, Name = (bulb ? "Bulb table " : "Table ") + number, Kind = bulb ? PieceKind.BulbTable : PieceKind.Table, X = Snap(x), Z = Snap(z) });
            return null;
        });
        if (id is not null)
        {
            Select(id);
        }

        return id;
    }

    /// <summary>A wall, a piece of furniture or a floor: a box of the given size standing on the floor (a floor lies under it).</summary>
    public string? PlaceSolid(PieceKind kind, string name, double x, double z, double sizeX, double sizeZ, double height)
    {
        if (kind is PieceKind.Table or PieceKind.BulbTable || sizeX <= 0 || sizeZ <= 0 || height <= 0)
        {
            Message = "a solid is a floor, a wall or furniture with a size above 0";
            return null;
        }

        string? id = null;
        Do(d =>
        {
            id = d.FreeId(kind switch { PieceKind.Floor => "floor", PieceKind.Wall => "inner", _ => Prefix(name) });
            var theme = RoomLayout.Themes[d.Theme ?? "sand"];
            d.AddPiece(new EditorPiece
            {
                Id = id,
                Name = name,
                Kind = kind,
                X = Snap(x),
                Y = kind == PieceKind.Floor ? -height / 2 : height / 2,
                Z = Snap(z),
                SizeX = sizeX,
                SizeY = height,
                SizeZ = sizeZ,
                Color = theme[kind switch { PieceKind.Floor => 0, PieceKind.Wall => 1, _ => 2 }],
            });
            return null;
        });
        if (id is not null)
        {
            Select(id);
        }

        return id;

        static string Prefix(string name) => new string([.. name.ToLowerInvariant().Where(char.IsLetterOrDigit)]) is { Length: > 0 } p ? p : "piece";
    }

    /// <summary>Moves a piece to the grid point nearest (x, z); the id "player" moves the character's start.</summary>
    public bool Move(string id, double x, double z) => Do(d =>
    {
        if (id == "player")
        {
            d.Start = (Snap(x), Snap(z));
            return null;
        }

        if (d.Piece(id) is not { } piece)
        {
            return $"there is no '{id}' to move";
        }

        (piece.X, piece.Z) = (Snap(x), Snap(z));
        return null;
    });

    /// <summary>Moves the selection by whole grid steps.</summary>
    public bool Nudge(int stepsX, int stepsZ) => Do(d =>
    {
        if (_selection.Count == 0)
        {
            return "nothing is selected";
        }

        foreach (var piece in Selected(d))
        {
            piece.X = SceneText.Round(piece.X + (stepsX * Grid));
            piece.Z = SceneText.Round(piece.Z + (stepsZ * Grid));
        }

        return null;
    });

    /// <summary>
    /// Stretches or shrinks the selected walls, furniture and floors by whole grid steps across
    /// (<paramref name="stepsX"/>) and along (<paramref name="stepsZ"/>), keeping their left and near
    /// edges where they are, so a box whose edges lie on the grid keeps them there. No side goes below
    /// one grid step (a thinner side, such as a wall's, only grows); tables keep their size.
    /// </summary>
    public bool Resize(int stepsX, int stepsZ) => Do(d =>
    {
        var boxes = Selected(d).Where(static p => !p.IsTable).ToList();
        if (boxes.Count == 0)
        {
            return _selection.Count == 0 ? "nothing is selected" : "tables keep their size; select a wall, furniture or a floor to resize";
        }

        foreach (var piece in boxes)
        {
            var sizeX = SceneText.Round(piece.SizeX + (stepsX * Grid));
            var sizeZ = SceneText.Round(piece.SizeZ + (stepsZ * Grid));
            if ((stepsX < 0 && sizeX < Grid) || (stepsZ < 0 && sizeZ < Grid))
            {
                return $"'{piece.Id}' is as small as it goes: a side of {Grid.ToString(CultureInfo.InvariantCulture)} at least";
            }

            piece.X = SceneText.Round(piece.X + ((sizeX - piece.SizeX) / 2));
            piece.Z = SceneText.Round(piece.Z + ((sizeZ - piece.SizeZ) / 2));
            (piece.SizeX, piece.SizeZ) = (sizeX, sizeZ);
        }

        return null;
    });

    /// <summary>
    /// A floor over the rectangle between two corners, snapped to the grid (one grid step across at
    /// least). Floors are the ground the character walks; the walls around them are the designer's to place.
    /// </summary>
    public string? PlaceFloor(double x0, double z0, double x1, double z1)
    {
        var (left, right) = (Snap(Math.Min(x0, x1)), Snap(Math.Max(x0, x1)));
        var (near, far) = (Snap(Math.Min(z0, z1)), Snap(Math.Max(z0, z1)));
        right = Math.Max(right, left + Grid);
        far = Math.Max(far, near + Grid);
        var height = Document.Pieces.FirstOrDefault(static p => p.Kind == PieceKind.Floor)?.SizeY ?? 1.0;
        string? id = null;
        Do(d =>
        {
            id = d.FreeId("floor");
            d.AddPiece(new EditorPiece
            {
                Id = id,
                Name = "Floor",
                Kind = PieceKind.Floor,

                // The centre of an odd number of steps lies between grid points, so it is not snapped itself.
                X = SceneText.Round((left + right) / 2),
                Y = -height / 2,
                Z = SceneText.Round((near + far) / 2),
                SizeX = SceneText.Round(right - left),
                SizeY = height,
                SizeZ = SceneText.Round(far - near),
                Color = RoomLayout.Themes[d.Theme ?? "sand"][0],
            });
            return null;
        });
        if (id is not null)
        {
            Select(id);
        }

        return id;
    }

    /// <summary>
    /// A wall drawn from one point to another: it runs along the longer side of the drag, from grid
    /// point to grid point, as thick as the room's inner walls; a drag shorter than a grid step gives
    /// one step of wall.
    /// </summary>
    public string? PlaceWall(double x0, double z0, double x1, double z1)
    {
        const double thickness = 0.3;
        const double height = 0.8;
        var alongX = Math.Abs(x1 - x0) >= Math.Abs(z1 - z0);
        var (from, to) = alongX ? (Snap(Math.Min(x0, x1)), Snap(Math.Max(x0, x1))) : (Snap(Math.Min(z0, z1)), Snap(Math.Max(z0, z1)));
        to = Math.Max(to, from + Grid);
        var across = alongX ? Snap(z0) : Snap(x0);
        var middle = SceneText.Round((from + to) / 2);
        var length = SceneText.Round(to - from);
        string? id = null;
        Do(d =>
        {
            id = d.FreeId("inner");
            d.AddPiece(new EditorPiece
            {
                Id = id,
                Name = "Inner wall",
                Kind = PieceKind.Wall,

                // The middle of an odd number of steps lies between grid points, so it is not snapped itself.
                X = alongX ? middle : across,
                Y = height / 2,
                Z = alongX ? across : middle,
                SizeX = alongX ? length : thickness,
                SizeY = height,
                SizeZ = alongX ? thickness : length,
                Color = RoomLayout.Themes[d.Theme ?? "sand"][1],
            });
            return null;
        });
        if (id is not null)
        {
            Select(id);
        }

        return id;
    }

    /// <summary>A quarter turn of the selection: tables about the vertical, boxes by swapping width and depth.</summary>
    public bool Turn() => Do(d =>
    {
        if (_selection.Count == 0)
        {
            return "nothing is selected";
        }

        foreach (var piece in Selected(d))
        {
            if (piece.IsTable)
            {
                piece.Rotation = (((piece.Rotation + 90) % 360) + 360) % 360;
            }
            else
            {
                (piece.SizeX, piece.SizeZ) = (piece.SizeZ, piece.SizeX);
            }
        }

        return null;
    });

    /// <summary>Deletes the selection, with the items its tables hold; refused for what the scene's tutorial points at.</summary>
    public bool Delete() => Do(d =>
    {
        if (_selection.Count == 0)
        {
            return "nothing is selected";
        }

        foreach (var piece in Selected(d))
        {
            if (d.KeptReferenceTo(piece.Id) is { } user)
            {
                return $"'{piece.Id}' cannot be deleted: '{user}' refers to it";
            }
        }

        foreach (var piece in Selected(d).ToList())
        {
            if (piece.Holds is { } held && d.Item(held) is { } item)
            {
                d.RemoveItem(item);
            }

            d.RemovePiece(piece);
        }

        _selection.Clear();
        return null;
    });

    /// <summary>Copies the selection one and a half grid steps to the right and selects the copies; a copied table holds nothing.</summary>
    public bool Duplicate() => Do(d =>
    {
        if (_selection.Count == 0)
        {
            return "nothing is selected";
        }

        var copies = new List<string>();
        foreach (var piece in Selected(d).ToList())
        {
            var prefix = piece.IsTable ? "table" : new string([.. piece.Id.TakeWhile(static c => !char.IsDigit(c))]) is { Length: > 0 } p ? p : "piece";
            var id = d.FreeId(prefix);
            var copy = piece.Copy(id);
            copy.X = SceneText.Round(piece.X + (3 * Grid));
            copy.Holds = null;
            if (piece.IsTable)
            {
                copy.Name = (piece.Kind == PieceKind.BulbTable ? "Bulb table " : "Table ") + id["table".Length..];
            }

            d.AddPiece(copy);
            copies.Add(id);
        }

        _selection.Clear();
        _selection.AddRange(copies);
        return null;
    });

    /// <summary>Makes a table a bulb table or a plain one.</summary>
    public bool SetBulb(string tableId, bool bulb) => Do(d =>
    {
        if (d.Piece(tableId) is not { IsTable: true } table)
        {
            return $"'{tableId}' is not a table";
        }

        table.Kind = bulb ? PieceKind.BulbTable : PieceKind.Table;
        if (table.Name is { } name)
        {
            table.Name = bulb && name.StartsWith("Table ", StringComparison.Ordinal) ? "Bulb table " + name["Table ".Length..]
                : !bulb && name.StartsWith("Bulb table ", StringComparison.Ordinal) ? "Table " + name["Bulb table ".Length..]
                : name;
        }

        return null;
    });

    /// <summary>
    /// Puts an item on a table: <paramref name="itemId"/> null for a new parcel of no rope yet, else that
    /// item, taken from the table it lay on (which gets this table's item, if it had one).
    /// </summary>
    public string? PutItem(string tableId, string? itemId = null)
    {
        string? placed = null;
        Do(d =>
        {
            if (d.Piece(tableId) is not { IsTable: true } table)
            {
                return $"'{tableId}' is not a table";
            }

            if (itemId is null)
            {
                if (table.Holds is not null)
                {
                    return $"table '{tableId}' already holds an item";
                }

                var id = d.FreeId("item");
                d.AddItem(new EditorItem { Id = id, Name = "Parcel " + id["item".Length..], Color = "#FFFFFF" });
                table.Holds = placed = id;
                return null;
            }

            if (d.Item(itemId) is null)
            {
                return $"there is no item '{itemId}'";
            }

            var from = d.TableHolding(itemId);
            if (from is not null)
            {
                from.Holds = table.Holds;
            }

            table.Holds = placed = itemId;
            return null;
        });
        return placed;
    }

    /// <summary>Takes the item off a table and out of the level.</summary>
    public bool RemoveItem(string tableId) => Do(d =>
    {
        if (d.Piece(tableId) is not { Holds: { } held } || d.Item(held) is not { } item)
        {
            return $"'{tableId}' holds no item";
        }

        d.RemoveItem(item);
        return null;
    });

    /// <summary>
    /// Joins items by a new rope, in the order picked, coloured from the palette of colours everyone
    /// tells apart; an item on another rope leaves it. Returns the rope's id.
    /// </summary>
    public string? DrawRope(params string[] itemIds)
    {
        ArgumentNullException.ThrowIfNull(itemIds);
        string? made = null;
        Do(d =>
        {
            if (itemIds.Length < 1 || itemIds.Distinct(StringComparer.Ordinal).Count() != itemIds.Length || itemIds.Any(i => d.Item(i) is null))
            {
                return "a rope joins one or more different items of the level";
            }

            foreach (var item in itemIds)
            {
                if (d.RopeOf(item) is { } old)
                {
                    old.Items.Remove(item);
                    if (old.Items.Count == 0)
                    {
                        d.RemoveRope(old);
                    }
                }
            }

            var letter = Enumerable.Range(0, 26).Select(static i => ((char)('A' + i)).ToString()).First(l => !d.IsTaken("rope" + l));
            var used = d.Ropes.Select(static r => r.Color.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);
            var color = LevelDesign.RopeColors.FirstOrDefault(c => !used.Contains(c.ToUpperInvariant())) ?? LevelDesign.RopeColors[d.Ropes.Count % LevelDesign.RopeColors.Length];
            var rope = new EditorRope { Id = "rope" + letter, Name = "Rope " + letter, Color = color, CenterId = "rope" + letter + "Center", CenterName = $"Rope {letter} centre" };
            rope.Items.AddRange(itemIds);
            foreach (var item in itemIds)
            {
                d.Item(item)!.Color = color;
            }

            d.AddRope(rope);
            made = rope.Id;
            return null;
        });
        return made;
    }

    /// <summary>Which rope a table accepts; null for none.</summary>
    public bool SetWants(string tableId, string? ropeId) => Do(d =>
    {
        if (d.Piece(tableId) is not { IsTable: true } table)
        {
            return $"'{tableId}' is not a table";
        }

        if (ropeId is not null && d.Rope(ropeId) is null)
        {
            return $"there is no rope '{ropeId}'";
        }

        table.Wants = ropeId;
        return null;
    });

    public bool SetTheme(string theme) => Do(d =>
    {
        if (!RoomLayout.Themes.ContainsKey(theme))
        {
            return $"'{theme}' is not a theme ({string.Join(", ", RoomLayout.Themes.Keys)})";
        }

        d.ApplyTheme(theme);
        return null;
    });

    /// <summary>The camera's offset from the character and its pitch in degrees.</summary>
    public bool SetCamera(double x, double y, double z, double pitch) => Do(d =>
    {
        if (d.CameraView is null)
        {
            return "the level has no camera that follows the character";
        }

        if (y <= 0 || pitch is <= 0 or >= 90)
        {
            return "the camera looks down on the room: above it (y above 0), pitched between 0 and 90 degrees";
        }

        d.CameraView = (x, y, z, pitch);
        return null;
    });

    /// <summary>
    /// Asks the generator's search for a start arrangement of the parcels that meets <paramref name="target"/>
    /// on the tables as they stand (those in <paramref name="unusable"/> keep what they hold); returns the
    /// figures of what it put in place, or null with <see cref="Message"/> saying why not.
    /// </summary>
    public string? Suggest(GeneratorTarget target, ISet<string> unusable)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(unusable);
        string? found = null;
        Do(d =>
        {
            var places = StartSuggestion.Arrange(d, target, unusable, out var figures);
            if (places is null)
            {
                return figures;
            }

            var tables = d.Tables.ToList();
            var pools = d.Ropes.Select(static r => new Queue<string>(r.Items)).ToList();
            for (var t = 0; t < tables.Count; t++)
            {
                tables[t].Holds = places[t] >= 0 ? pools[places[t]].Dequeue() : null;
            }

            found = figures;
            return null;
        });
        return found;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private IEnumerable<EditorPiece> Selected(LevelDocument d) => _selection.Select(d.Piece).OfType<EditorPiece>();

    // Runs one command; a refusal (its message) changes nothing, not even the undo history.
    private bool Do(Func<LevelDocument, string?> command)
    {
        if (Document.ReadOnlyReason is { } reason)
        {
            Message = "this level is read-only: the editor cannot represent " + reason;
            return false;
        }

        var before = (Document.WriteScene(), Document.WriteRecord(), _selection.ToArray());
        var refusal = command(Document);
        if (refusal is not null)
        {
            Restore(before);
            Message = refusal;
            return false;
        }

        if (Document.WriteScene() == before.Item1 && Document.WriteRecord() == before.Item2)
        {
            Message = null;
            return true;
        }

        _undo.Push(before);
        _redo.Clear();
        Version++;
        Message = null;
        return true;
    }

    private bool Step(Stack<(string, string, string[])> from, Stack<(string, string, string[])> to)
    {
        if (from.Count == 0)
        {
            return false;
        }

        to.Push((Document.WriteScene(), Document.WriteRecord(), _selection.ToArray()));
        Restore(from.Pop());
        Version++;
        return true;
    }

    private void Restore((string Scene, string Record, string[] Selection) state)
    {
        var (scene, record) = (Document.SceneName, Document.RecordName);
        Document = LevelDocument.Read(state.Scene, state.Record, string.Create(CultureInfo.InvariantCulture, $"undo of {record}"));
        Document.SceneName = scene;
        Document.RecordName = record;
        _selection.Clear();
        _selection.AddRange(state.Selection.Where(id => Document.Piece(id) is not null));
    }
}
