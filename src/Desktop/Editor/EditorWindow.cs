/*
 * Runs an interactive level editor as a loop that alternates between the editor's own window and a
 * playtest of the level. Within a frame, input comes from a script or the devices into one
 * EditorInput, Handle turns it into calls on the session, a changed version goes to the checker,
 * and the panel, camera view and top view are drawn. The top view's drawing also sets the scale
 * and origin by which the next frame's pointer is read, so drawing and picking share that state.
 * Messages from the session and from file work meet in one status line. GPU resources belong to
 * one opening of the window and are released before it closes.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Logging;
using Tether.Engine.Mathematics;
using Tether.Engine.Storage;
using Tether.Engine.UI;
using Tether.Look.Rendering;
using Tether.Platform.Input;
using Tether.Platform.Rendering;
using Tether.Platform.Window;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;
using Color = Raylib_cs.Color;

namespace Tether.Desktop.Editor;

/// <summary>
/// The level editor in the game's window: the room from above with its grid on the left, the room as
/// the level's camera sees it and the live verdict on the right. The mouse places, selects and drags;
/// keys choose the tool and give the designer's usual shortcuts (Delete, Ctrl+D, arrows, R, Ctrl+Z,
/// Ctrl+Shift+Z, Ctrl+S). The checker runs on a worker, so the window never waits for it.
/// </summary>
internal sealed class EditorWindow
{
    /// <summary>
    /// The window is split at this column: Handle leaves pointer input at or right of it alone, and
    /// the top view is fitted to the left of it. In a window 1280 wide the panel gets 440 pixels,
    /// which holds the 432 of the camera picture.
    /// </summary>
    private const int PanelX = 840;
    private const int ViewWidth = 432;
    private const int ViewHeight = 243;
    /// <summary>
    /// World size of a table at rotation 0. Footprint uses these for tables in place of the piece's
    /// own SizeX and SizeZ, so picking, the top view and the camera view agree.
    /// </summary>
    private const float TableWidth = 1.3f;
    private const float TableDepth = 1.0f;

    // How long a scripted session lets its level play before it presses Esc.
    private const int PlayedFrames = 120;

    /// <summary>
    /// The alpha sets the two grids apart: 40 for lines on whole world units, 16 for the snap steps
    /// between them.
    /// </summary>
    private static readonly Color Grid = new(255, 255, 255, 40);
    private static readonly Color FineGrid = new(255, 255, 255, 16);
    private static readonly Color Problem = new(230, 40, 40, 255);
    private static readonly Color Selected = new(255, 220, 40, 255);

    private readonly EditorSession _session;
    private readonly LiveVerdict _live;
    private readonly string _levelsDir;
    private readonly string _shippedDir;
    /// <summary>
    /// Item ids in the order they were clicked, which is the order Enter hands to DrawRope. The
    /// list outlives single frames and is emptied when the rope is drawn, or by S, Esc and L.
    /// </summary>
    private readonly List<string> _ropePick = [];
    private readonly List<string> _lines = [];
    /// <summary>
    /// The verdict that _lines was laid out from. DrawTopView also takes its red outlines from it,
    /// so text and marks belong to the same check.
    /// </summary>
    private EditorVerdict? _shown;
    /// <summary>
    /// The session version last handed to the checker; -1 stands for none yet. It survives a
    /// playtest, so coming back without edits submits nothing again.
    /// </summary>
    private int _submitted = -1;
    /// <summary>
    /// One of the names that the switch in Handle tests; "select" has no case there and reaches the
    /// default branch, which selects and drags.
    /// </summary>
    private string _tool = "select";
    /// <summary>
    /// Id of the piece being dragged, or "player" for the character's start; null between drags.
    /// The level itself changes at release, so no piece moves on screen before then.
    /// </summary>
    private string? _dragging;
    private Vector2 _dragFrom;
    private bool _dragMoved;
    private string _status = string.Empty;
    private readonly SuggestionTarget _target = new();
    private bool _playAsked;

    // Where the floor tool's drag began, in world units; none while no floor is being drawn.
    private Vector2? _floorFrom;

    // Where the wall tool's drag began, likewise.
    private Vector2? _wallFrom;
    private Vector2 _pointerWorld;

    // The top view: world (x, z) to window pixels, fitted to the floors each frame.
    private float _scale = 40f;
    /// <summary>
    /// World x at pixel column 20 and, below, world z at pixel row 20: the top left of the fitted
    /// room. World and Screen both rest on these and _scale, so the three must change together.
    /// </summary>
    private float _minX;
    private float _maxZ;

    // The game's own font for the panel, loaded with each opening of the window.
    private TextPainter? _text;
    /// <summary>
    /// The title last given to the window. RunWindow sets it to null so that a newly opened window
    /// gets its title even when the text is unchanged.
    /// </summary>
    private string? _title;

    // Set when the window was asked to close with changes not saved: the panel asks before dropping them.
    private bool _askingToLeave;
    /// <summary>
    /// Set by Answer while a frame is being handled; that frame is still drawn, and the loop ends
    /// at the top of the next one.
    /// </summary>
    private bool _quitAnswered;

    /// <summary>Where a scripted session's play writes its last frame; none when null.</summary>
    public string? PlayShot { get; set; }

    public EditorWindow(EditorSession session, LiveVerdict live, string levelsDir, string shippedDir)
    {
        // The first status line depends on the level: the reason when it is read-only, else a hint
        // at the placing tools, led by "new level: " when it holds no table.
        _session = session;
        _live = live;
        _levelsDir = levelsDir;
        _shippedDir = shippedDir;
        _status = session.Document.ReadOnlyReason is { } reason ? "READ-ONLY: cannot represent " + reason
            : (session.Document.Tables.Any() ? string.Empty : "new level: ") + "T table, B bulb table, W wall, F furniture";
    }

    /// <summary>Runs the editor until the window closes or the script ends; returns the exit code.</summary>
    public int Run(DesktopSettings settings, EditorScript? script, long? frames)
    {
        // Input and frame count are made once and shared by all openings of the window, so a
        // script goes on after a playtest where it stopped and a pending scripted release is not
        // lost.
        var input = new EditorInput();
        long frame = 0;
        var exit = 0;
        while (true)
        {
            var (code, play) = RunWindow(settings, script, frames, input, ref frame);
            // The highest code wins, so a failed screenshot before a playtest still shows in the
            // final exit code when what follows ends with 0.
            exit = Math.Max(exit, code);
            if (!play)
            {
                return exit;
            }

            // The window goes to the game and comes back to the editor where it was.
            exit = Math.Max(exit, Play(settings, script is not null));
        }
    }

    // One opening of the editor's window; true when it closed to play the level.
    private (int Code, bool Play) RunWindow(DesktopSettings settings, EditorScript? script, long? frames, EditorInput input, ref long frame)
    {
        // The user's window settings are overridden because the layout is written for 1280 by 720.
        // The window is declared with using, so it closes on return, after the clean-up at the end
        // of this method.
        using var window = DesktopWindow.Open((settings with { Fullscreen = false, WindowWidth = 1280, WindowHeight = 720 }).Window, unthrottled: script is not null, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine(problem);
            return (1, false);
        }

        // The texture and the font need an open window's graphics context, so they are loaded
        // here, after the window, and again at each reopening.
        var view = Raylib.LoadRenderTexture(ViewWidth, ViewHeight);
        _text = TextPainter.Load(_shippedDir);
        _title = null;
        var shots = new List<string>();
        var exit = 0;
        // Forgetting the shown verdict makes UpdatePanel lay out the checker's latest one again in
        // this opening, even if it is the same object as before.
        _shown = null;
        _playAsked = false;
        // P ends the loop through the condition, after the frame is drawn and frame++ has run. If
        // P came on frame 50, the next opening starts at 51 and a script does not repeat the key.
        for (; !_playAsked; frame++)
        {
            // Without a frame limit, a script runs one frame past its last step so that a final
            // click is still let go: with the last step on frame 10, frame 11 runs and the loop
            // ends at 12. A given limit replaces this rule.
            if (input.Quit || _quitAnswered || (frames is { } f && frame >= f) || (script is not null && frames is null && frame > script.LastFrame + 1))
            {
                break;
            }

            if (Raylib.WindowShouldClose())
            {
                // Closing the window with changes not saved asks first; raylib asks again at the next close.
                if (_session.IsSaved || script is not null || _askingToLeave)
                {
                    // A second close while the question is showing counts as leaving without
                    // saving. A scripted session leaves at once, as nobody is there to answer.
                    break;
                }

                _askingToLeave = true;
            }

            ShowTitle();

            shots.Clear();
            if (script is not null)
            {
                script.Read(frame, input, shots);
            }
            else
            {
                ReadDevices(input);
            }

            Handle(input);
            // Submitted after Handle, so an edit is sent for checking in the frame that made it.
            // It must also come before the wait below, which asks for this very version.
            if (_session.Version != _submitted)
            {
                _submitted = _session.Version;
                _live.Submit(_session.Document, _session.Version);
            }

            if (shots.Count > 0)
            {
                // A picture shows the verdict of the level it shows.
                _live.WaitFor(_session.Version, TimeSpan.FromSeconds(10));
            }

            UpdatePanel();
            // Rendered into its own texture before BeginDrawing, ready to be laid into the frame
            // below as a picture.
            DrawCameraView(view);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
            DrawTopView();
            // The negative height flips the picture: OpenGL keeps render textures bottom row
            // first, and without it the view would stand on its head.
            Raylib.DrawTextureRec(view.Texture, new Rectangle(0, 0, ViewWidth, -ViewHeight), new Vector2(PanelX, 8), Color.White);
            DrawPanel();
            // Pictures are taken once the whole frame is drawn and before EndDrawing presents it.
            // A failed one sets the exit code to 1 but lets the session go on.
            foreach (var shot in shots)
            {
                if (ScreenCapture.Write(shot) is { } failed)
                {
                    Console.Error.WriteLine(failed);
                    exit = 1;
                }
                else
                {
                    Console.WriteLine("Wrote " + Path.GetFullPath(shot));
                }
            }

            Raylib.EndDrawing();
        }

        // Texture and font are released while the window is still open, since its graphics context
        // goes with it. With _text null, Write falls back to raylib's built-in font.
        Raylib.UnloadRenderTexture(view);
        _text.Dispose();
        _text = null;
        return (exit, _playAsked);
    }

    // The level as it stands, played in the game from a content folder of its own with a data folder of
    // its own, so neither the shipped content nor the player's progress is touched; Esc comes back.
    // The editor flag is set, so analytics stay off.
    private int Play(DesktopSettings settings, bool scripted)
    {
        // The checker rests while the game runs, and the finally block below wakes it on every way
        // out of the try, the early return included.
        var scratch = Directory.CreateTempSubdirectory("tether-play-").FullName;
        _live.Pause(true);
        try
        {
            var content = Path.Combine(scratch, "content");
            // Writing the level to text and reading it back gives a separate document, so storing
            // the proof and saving for play leave the edited one and its unsaved state alone. The
            // two names are then carried over by hand.
            var document = LevelDocument.Read(_session.Document.WriteScene(), _session.Document.WriteRecord(), "the level being edited");
            document.SceneName = _session.Document.SceneName;
            document.RecordName = _session.Document.RecordName;

            // The win panel's fewest line, when the checker has proven the level as it stands.
            document.StoreProof(_live.Latest, _session.Version);
            LevelFolder.Save(document, content, _shippedDir);
            var folders = new DataFolders(Path.Combine(scratch, "data"), Path.Combine(scratch, "cache"), Path.Combine(scratch, "logs"));
            // Prepare creates the folders and returns a sentence when one fails. That ends the
            // playtest with a status message and code 0, so the editor reopens and its exit code
            // is unchanged.
            if (folders.Prepare() is { } problem)
            {
                _status = "cannot play: " + problem;
                return 0;
            }

            var options = GameLauncher.CreateOptions(folders, content, isEditor: true, [TextLogSink.Console()]);
            var end = new PlaytestEnd();
            var run = new WindowRun
            {
                IsPlaytest = true,
                // Esc comes back, and so does the win panel's "Next level": a playtest has no level after it.
                Leave = end.Leave,

                // A scripted editing session has no one to play: it shows the level running for two
                // seconds, then presses Esc as a person would (or, to write a picture of the game,
                // stops at that frame); the frame limit only keeps a run that ignored Esc from hanging.
                Frames = scripted ? (PlayShot is null ? PlayedFrames * 5 : PlayedFrames) : null,
                Script = scripted && PlayShot is null ? InputScript.Parse(PlayedFrames.ToString(CultureInfo.InvariantCulture) + " key escape\n", "the editor's play") : null,
                ScreenshotPath = scripted && PlayShot is { } shot ? shot : null,
            };
            // Blocks until the game ends. The settings path lies in the scratch folder too, so
            // that file goes with the rest at the end.
            var code = DesktopHost.Run(options, content, settings, Path.Combine(scratch, "settings.json"), run, []);
            // A failure code outranks the way the game ended, and Esc outranks a win: a level won
            // and then left by Esc, if both flags are set, reads "(Esc)".
            _status = code != 0 ? "the game ended with code " + code.ToString(CultureInfo.InvariantCulture)
                : "back from playing " + document.SceneName + (end.LeftByEscape ? " (Esc)" : end.Won ? " (won)" : string.Empty);
            Console.WriteLine(_status);
            return code;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or FormatException)
        {
            // A level that cannot be saved or started brings the editor back with the reason in
            // the status line, and does not count towards the exit code.
            _status = "cannot play: " + e.Message;
            return 0;
        }
        finally
        {
            // Resumed before the deletion, so a folder that cannot be removed does not leave the
            // checker paused.
            _live.Pause(false);
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // Left in the temporary folder: harmless.
            }
        }
    }

    private static void ReadDevices(EditorInput input)
    {
        // Fills the same fields a script does, so Handle need not know where input comes from.
        input.Pointer = Raylib.GetMousePosition();
        input.Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.Down = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Keys.Clear();
        Span<KeyboardKey> queue = stackalloc KeyboardKey[32];
        var count = 0;
        // GetKeyPressed returns Null once raylib's queue is empty. The loop drains it fully;
        // presses beyond the 32 that fit are taken off and dropped, so they do not turn up in the
        // next frame.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (count < queue.Length)
            {
                queue[count++] = key;
            }
        }

        var held = new EditorKeys.Modifiers(
            Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl),
            Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift));
        EditorKeys.Read(queue[..count], held, input.Keys);
    }

    // Down now, or down at some moment of this frame and let go before it was read.
    private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    /// <summary>
    /// Reads "#RRGGBB" and nothing else: "#C8925A" gives 200, 146, 90, each cast keeping the low
    /// eight bits of the shifted number. Null, another length or a digit that is not hex gives
    /// grey, so a bad colour in a level still draws.
    /// </summary>
    private static Color Hex(string? hex)
    {
        return hex is { Length: 7 } && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
            ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255)
            : Color.Gray;
    }

    /// <summary>
    /// Width along x and depth along z as seen from above. A quarter turn swaps a table's sides:
    /// 90, 270 and -90 give 1.0 by 1.3, while 0 and 180 give 1.3 by 1.0. Other pieces use their
    /// stored sizes, without regard to Rotation.
    /// </summary>
    private static (float W, float D) Footprint(EditorPiece p) =>
        p.IsTable ? (Math.Abs(p.Rotation % 180) > 45 ? (TableDepth, TableWidth) : (TableWidth, TableDepth)) : ((float)p.SizeX, (float)p.SizeZ);

    private void Handle(EditorInput input)
    {
        // Keys come before the pointer, so a tool chosen in this frame already applies to a click
        // in the same frame.
        foreach (var key in input.Keys)
        {
            Key(key);
        }

        if (input.Pointer.X >= PanelX)
        {
            return;
        }

        // Converted with the fit of the frame drawn last, which is the picture the pointer was
        // aimed at.
        var (x, z) = World(input.Pointer);
        _pointerWorld = new Vector2(x, z);
        if (input.Pressed)
        {
            var hit = Pick(x, z);
            // The guards decide between using a tool and selecting. Floor counts as free ground,
            // but when table, bulb, wall or furniture is aimed at another piece or the player, the
            // guard fails and the default branch selects or drags it. Item, rope and wants
            // likewise fall through when no suitable table is hit. The floor tool has no guard and
            // starts a drag anywhere.
            switch (_tool)
            {
                case "table" or "bulb" when hit is null || _session.Document.Piece(hit)?.Kind is PieceKind.Floor:
                    _session.PlaceTable(x, z, _tool == "bulb");
                    break;
                case "wall" when hit is null || _session.Document.Piece(hit)?.Kind is PieceKind.Floor:
                    // A drag draws the wall along it; a click places a wall of the usual length.
                    _wallFrom = new Vector2(x, z);
                    break;
                case "furniture" when hit is null || _session.Document.Piece(hit)?.Kind is PieceKind.Floor:
                    _session.PlaceSolid(PieceKind.Furniture, "Crate", x, z, 1, 1, 0.8);
                    break;
                case "floor":
                    // A drag draws a new floor from corner to corner; a click on a floor selects it.
                    _floorFrom = new Vector2(x, z);
                    break;
                case "item" when _session.Document.Piece(hit ?? string.Empty) is { IsTable: true } table:
                    _session.PutItem(table.Id);
                    break;
                case "rope" when _session.Document.Piece(hit ?? string.Empty) is { IsTable: true, Holds: { } item }:
                    // A second click on a table takes its item out again: Remove returns false
                    // when the item was not picked, and then it is added at the end.
                    if (!_ropePick.Remove(item))
                    {
                        _ropePick.Add(item);
                    }

                    _status = "rope: " + string.Join(", ", _ropePick) + " (Enter joins them)";
                    break;
                case "wants" when _session.Document.Piece(hit ?? string.Empty) is { IsTable: true } table:
                    // The leading null means "wants nothing" and is part of the cycle. With two
                    // ropes the list is null, r1, r2: null steps to r1, and r2 at index 2 steps to
                    // 3 % 3 = 0, back to null. An id not in the list has index -1 and also goes to
                    // null.
                    var ropes = _session.Document.Ropes.Select(static r => (string?)r.Id).Prepend(null).ToList();
                    _session.SetWants(table.Id, ropes[(ropes.IndexOf(table.Wants) + 1) % ropes.Count]);
                    break;
                default:
                    if (hit is "player" || (hit is not null && _session.Document.Piece(hit)?.Kind is not PieceKind.Floor))
                    {
                        // A piece that is already selected is not selected again, which keeps a
                        // selection of several pieces intact when a drag starts on one of them.
                        if (hit != "player" && !_session.Selection.Contains(hit))
                        {
                            _session.Select(hit);
                        }

                        _dragging = hit;
                        _dragFrom = new Vector2(x, z);
                        _dragMoved = false;
                    }
                    else
                    {
                        _session.Select();
                    }

                    break;
            }

            Report();
        }
        else if (input.Down && _dragging is not null && Vector2.Distance(_dragFrom, new Vector2(x, z)) >= EditorSession.Grid / 2)
        {
            // Half a grid step separates a drag from a shaky click. Once set, it holds until the
            // next press, so bringing a piece back to where it began still counts as a move.
            _dragMoved = true;
        }

        // Releases are handled after the press, so a press and release that arrive in the same
        // frame still place the wall.
        if (input.Released && _wallFrom is { } start)
        {
            _wallFrom = null;
            if (Vector2.Distance(start, new Vector2(x, z)) >= EditorSession.Grid / 2)
            {
                _session.PlaceWall(start.X, start.Y, x, z);
            }
            else
            {
                _session.PlaceSolid(PieceKind.Wall, "Inner wall", start.X, start.Y, 0.3, 3, 0.8);
            }

            Report();
        }

        if (input.Released && _floorFrom is { } corner)
        {
            _floorFrom = null;
            // Three outcomes: a real drag draws a floor; a click on bare floor selects it; a click
            // where Pick meets a table, a wall or the player first falls to FloorAt, which finds
            // the floor beneath.
            if (Vector2.Distance(corner, new Vector2(x, z)) >= EditorSession.Grid / 2)
            {
                _session.PlaceFloor(corner.X, corner.Y, x, z);
            }
            else if (Pick(x, z) is { } under && _session.Document.Piece(under)?.Kind is PieceKind.Floor)
            {
                _session.Select(under);
            }
            else if (FloorAt(x, z) is { } floor)
            {
                _session.Select(floor);
            }

            Report();
        }

        if (input.Released && _dragging is not null)
        {
            if (_dragMoved)
            {
                if (_dragging == "player")
                {
                    // The player's start jumps to the pointer itself, whereas a piece below moves
                    // by the drag's offset and keeps the spot it was held by. A piece at x = 2
                    // grabbed at 2.3 and dropped at 3.3 goes to 3.
                    _session.Move("player", x, z);
                }
                else if (_session.Document.Piece(_dragging) is { } piece)
                {
                    _session.Move(_dragging, piece.X + (x - _dragFrom.X), piece.Z + (z - _dragFrom.Y));
                }

                Report();
            }

            _dragging = null;
        }
    }

    private void Key(string key)
    {
        // While the question is showing, keys answer it and do nothing else, so no shortcut can
        // change the level behind the box.
        if (_askingToLeave)
        {
            Answer(key);
            return;
        }

        // How a case ends decides the status line: break goes on to show the tool and then any
        // message of the session, while return keeps the status the case has set itself. A new
        // shortcut has to pick one of the two.
        switch (key)
        {
            case "delete": _session.Delete(); break;
            case "ctrl+d": _session.Duplicate(); break;
            case "left": _session.Nudge(-1, 0); break;
            case "right": _session.Nudge(1, 0); break;
            case "up": _session.Nudge(0, 1); break;
            case "down": _session.Nudge(0, -1); break;
            case "shift+left": _session.Resize(-1, 0); break;
            case "shift+right": _session.Resize(1, 0); break;
            case "shift+up": _session.Resize(0, 1); break;
            case "shift+down": _session.Resize(0, -1); break;
            case "r": _session.Turn(); break;
            case "ctrl+z": _session.Undo(); break;
            case "ctrl+shift+z" or "ctrl+y": _session.Redo(); break;
            case "ctrl+s": Save(); return;
            case "ctrl+e": Export(); return;
            case "ctrl+c": CopyCode(); return;
            case "p": _playAsked = true; return;
            case "g": Suggest(); return;
            case "[" or "]":
                // Steps from the latest verdict without waiting for a newer one; when there is
                // none yet, null is passed.
                _target.StepMoves(key == "]" ? 1 : -1, _live.Latest?.FewestMoves);
                _status = "suggest: " + _target;
                return;
            case "-" or "=":
                _target.StepParkings(key == "=" ? 1 : -1, _live.Latest?.Parkings);
                _status = "suggest: " + _target;
                return;
            case "k":
                _target.CycleGreedy();
                _status = "suggest: " + _target;
                return;
            case "pageup" or "pagedown" or "home" or "end" when _session.Document.CameraView is { } view:
                // Page keys raise and lower the camera (and draw it back as it rises); Home and End tilt it.
                var rise = key switch { "pageup" => 1.0, "pagedown" => -1.0, _ => 0.0 };
                var tilt = key switch { "home" => 2.0, "end" => -2.0, _ => 0.0 };
                // Rising by 1 moves the camera back by 0.8: from y 9.5, z -7.5, PageUp gives 10.5
                // and -8.3. Without a CameraView the guard above fails and these keys do nothing.
                _session.SetCamera(view.X, view.Y + rise, view.Z - (rise * 0.8), view.Pitch + tilt);
                break;
            case "s" or "escape": _tool = "select"; _ropePick.Clear(); break;
            case "t": _tool = "table"; break;
            case "b": _tool = "bulb"; break;
            case "w": _tool = "wall"; break;
            case "f": _tool = "furniture"; break;
            case "o": _tool = "floor"; break;
            case "i": _tool = "item"; break;
            case "l": _tool = "rope"; _ropePick.Clear(); break;
            case "n": _tool = "wants"; break;
            case "h":
                var themes = LevelDocument.ThemeNames.ToList();
                // Goes round the theme names. A level with no theme is treated as having the last
                // one, so the first press gives the first name; an unknown theme has index -1 and
                // lands there too.
                _session.SetTheme(themes[(themes.IndexOf(_session.Document.Theme ?? themes[^1]) + 1) % themes.Count]);
                break;
            case "enter" when _tool == "rope" && _ropePick.Count > 0:
                // The ids are passed as a new list, since _ropePick is emptied on the next line.
                _session.DrawRope([.. _ropePick]);
                _ropePick.Clear();
                break;
            default:
                return;
        }

        _status = "tool: " + _tool;
        Report();
    }

    // The question on closing with changes not saved: save and leave, leave without saving, or stay.
    private void Answer(string key)
    {
        switch (key)
        {
            case "ctrl+s" or "enter":
                Save();
                // Leaving depends on the save having worked. If Save failed, IsSaved is still
                // false, the question closes, and the editor stays open with the reason in the
                // status line.
                _quitAnswered = _session.IsSaved;
                _askingToLeave = _quitAnswered;
                break;
            case "q" or "d":
                _quitAnswered = true;
                break;
            case "escape":
                _askingToLeave = false;
                _status = "still editing";
                break;
        }
    }

    private void ShowTitle()
    {
        var title = "Tether editor: " + _session.Document.SceneName
            + (_session.Document.IsReadOnly ? " (read-only)" : _session.IsSaved ? string.Empty : " (unsaved changes)");
        // Called every frame, but the window is touched only when the text differs from the last
        // one set.
        if (title != _title)
        {
            _title = title;
            Raylib.SetWindowTitle(title);
        }
    }

    // A start meeting the designer's target, or by default one that needs one parking more than the level
    // as it is: the quick "make it harder".
    private void Suggest()
    {
        // Holds the window for up to ten seconds to get a verdict on the present version. None in
        // that time gives null, and the steps below then work without its figures.
        var verdict = _live.WaitFor(_session.Version, TimeSpan.FromSeconds(10));
        // Collects the objects that Suggest should leave out, found by the wording of the
        // problems. The two phrases must match the checker's text; if it is reworded, the set
        // comes out empty without an error.
        var unusable = verdict?.Problems.Where(static p => p.Text.Contains("cannot be reached", StringComparison.Ordinal) || p.Text.Contains("cannot be used", StringComparison.Ordinal))
            .SelectMany(static p => p.Objects).ToHashSet(StringComparer.Ordinal) ?? [];
        var target = _target.For(verdict?.Parkings, _session.Version + 1);
        var asked = _target.IsSet ? _target.ToString() : string.Create(CultureInfo.InvariantCulture, $"{target.Parkings} parking(s)");
        // Suggest returns the figures when it found a start, or null, in which case the session's
        // message says why.
        _status = _session.Suggest(target, unusable) is { } figures
            ? "suggested a start for " + asked + ": " + figures
            : "no suggestion: " + _session.Message;
    }

    private void Report()
    {
        // With no message from the session, the status set by the caller stands.
        if (_session.Message is { } message)
        {
            _status = message;
        }
    }

    private void Save()
    {
        // The record keeps the fewest moves only when the solver has proven them for the level as it is now.
        _session.Document.StoreProof(_live.WaitFor(_session.Version, TimeSpan.FromSeconds(10)), _session.Version);
        try
        {
            _status = "saved " + LevelFolder.Save(_session.Document, _levelsDir, _shippedDir);
            // Reached only when Save has not thrown, so a failed save leaves the level marked as
            // unsaved and the question on closing still comes up.
            _session.MarkSaved();
            Console.WriteLine(_status);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _status = "not saved: " + e.Message;
            Console.Error.WriteLine(_status);
        }
    }

    // The level as it stands, for another player: a level file beside the player's levels folder.
    private void Export()
    {
        if (_session.Document.ReadOnlyReason is { } reason)
        {
            _status = "not exported: the editor cannot represent " + reason;
            return;
        }

        // The trailing separator is trimmed first because GetDirectoryName would otherwise just
        // strip it: "data/levels/" would give "data/levels" instead of "data". A root folder has
        // no parent, and then exports goes inside _levelsDir.
        var folder = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(_levelsDir)) ?? _levelsDir, "exports");
        var path = Path.Combine(folder, _session.Document.RecordName + LevelPackage.Extension);
        try
        {
            Directory.CreateDirectory(folder);
            // Takes the document as it is in memory, so changes not yet saved are exported too;
            // the saved mark is not touched.
            AtomicFile.WriteAllText(path, LevelPackage.Write(_session.Document.RecordName, _session.Document.WriteScene(), _session.Document.WriteRecord()));
            _status = "exported " + path;
            Console.WriteLine(_status);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _status = "not exported: " + e.Message;
            Console.Error.WriteLine(_status);
        }
    }

    // The level as it stands as one line of text on the clipboard, to paste into a message.
    private void CopyCode()
    {
        // A level the editor cannot represent in full is refused, as in Export, so no incomplete
        // copy is passed on.
        if (_session.Document.ReadOnlyReason is { } reason)
        {
            _status = "no code: the editor cannot represent " + reason;
            return;
        }

        var code = LevelCode.Encode(new SharedLevel(_session.Document.RecordName, _session.Document.WriteScene(), _session.Document.WriteRecord()));
        Raylib.SetClipboardText(code);
        _status = string.Create(CultureInfo.InvariantCulture, $"level code copied ({code.Length} characters)");
    }

    // Topmost first: tables, then furniture and walls, the character's start, and the floor last.
    private string? Pick(float x, float z)
    {
        var (sx, sz) = _session.Document.Start;
        // Tested before the pieces, so within 0.4 units of the start a click takes the player even
        // where a table or wall lies under it. The radius is a little larger than the 0.3 of the
        // disc drawn.
        if (Vector2.Distance(new Vector2(x, z), new Vector2((float)sx, (float)sz)) < 0.4f)
        {
            return "player";
        }

        // The order of kinds is the priority. Within a kind the first piece in the document's
        // order wins, and points exactly on an edge count as inside.
        foreach (var kind in new[] { PieceKind.Table, PieceKind.BulbTable, PieceKind.Furniture, PieceKind.Wall, PieceKind.Floor })
        {
            foreach (var piece in _session.Document.Pieces)
            {
                var (w, d) = Footprint(piece);
                if (piece.Kind == kind && Math.Abs(x - piece.X) <= w / 2 && Math.Abs(z - piece.Z) <= d / 2)
                {
                    return piece.Id;
                }
            }
        }

        return null;
    }

    // The floor under a point, even beneath a table or wall: the floor tool selects floors only.
    private string? FloorAt(float x, float z) => _session.Document.Pieces
        .FirstOrDefault(p => p.Kind == PieceKind.Floor && Math.Abs(x - p.X) <= p.SizeX / 2 && Math.Abs(z - p.Z) <= p.SizeZ / 2)?.Id;

    /// <summary>
    /// The inverse of Screen; change both together. Pixels grow downwards and z grows upwards,
    /// hence the subtraction, and 20 is the margin around the room. With scale 40 and origin (0,
    /// 0), pixel (60, 60) is x = 1, z = -1.
    /// </summary>
    private (float X, float Z) World(Vector2 screen) => ((screen.X - 20) / _scale + _minX, _maxZ - ((screen.Y - 20) / _scale));

    private Vector2 Screen(double x, double z) => new(20 + ((float)(x - _minX) * _scale), 20 + ((float)(_maxZ - z) * _scale));

    private void UpdatePanel()
    {
        var verdict = _live.Latest;
        // Compared by reference: the same verdict object means the same lines, so the layout below
        // runs once per verdict and not once per frame.
        if (ReferenceEquals(verdict, _shown))
        {
            return;
        }

        _shown = verdict;
        _lines.Clear();
        if (verdict is null)
        {
            _lines.Add("checking...");
            return;
        }

        _lines.AddRange(verdict.Lines());
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"checked in {verdict.Latency.TotalMilliseconds:0} ms (version {verdict.Version})"));
        foreach (var p in verdict.Problems.Take(6))
        {
            var text = p.Text;
            // Wraps at the last space up to index 56, or cuts hard at 56 when there is none. A
            // text of 60 characters with that space at index 50 gives lines of 50 and 9, the space
            // itself being trimmed.
            while (text.Length > 56)
            {
                var cut = text.LastIndexOf(' ', 56);
                cut = cut <= 0 ? 56 : cut;
                _lines.Add("  " + text[..cut]);
                text = text[cut..].TrimStart();
            }

            // The two leading spaces also matter to DrawPanel, which draws lines that start with a
            // space in the smaller size.
            _lines.Add("  " + text);
        }
    }

    private void DrawTopView()
    {
        var document = _session.Document;
        var floors = document.Pieces.Where(static p => p.Kind == PieceKind.Floor).ToList();
        // With no floors the fit of the frame before stays, which avoids taking the minimum of an
        // empty list.
        if (floors.Count > 0)
        {
            var minX = floors.Min(static p => p.X - (p.SizeX / 2)) - 1;
            var maxX = floors.Max(static p => p.X + (p.SizeX / 2)) + 1;
            var minZ = floors.Min(static p => p.Z - (p.SizeZ / 2)) - 1;
            var maxZ = floors.Max(static p => p.Z + (p.SizeZ / 2)) + 1;
            // The smaller ratio lets the whole room fit both ways. Floors of 10 by 8 become 12 by
            // 10 with the one unit margins; in a window 720 high that is 800 / 12 = 66.7 against
            // 680 / 10 = 68, so 66.7 pixels a unit.
            _scale = (float)Math.Min((PanelX - 40) / (maxX - minX), (Raylib.GetScreenHeight() - 40) / (maxZ - minZ));
            (_minX, _maxZ) = ((float)minX, (float)maxZ);
        }

        var marked = _shown?.Problems.SelectMany(static p => p.Objects).ToHashSet(StringComparer.Ordinal) ?? [];
        // Drawn in this order so that walls and furniture lie over the floor. Tables follow after
        // the grid, so its lines do not cross them.
        foreach (var kind in new[] { PieceKind.Floor, PieceKind.Wall, PieceKind.Furniture })
        {
            foreach (var piece in document.Pieces.Where(p => p.Kind == kind))
            {
                DrawBox(piece, Hex(piece.Color), marked.Contains(piece.Id));
            }
        }

        // The grid the pieces snap to, over the floor.
        var (x0, z0) = World(new Vector2(20, Raylib.GetScreenHeight() - 20));
        var (x1, z1) = World(new Vector2(PanelX - 20, 20));
        // Starts at the first multiple of the step inside the view. The test for whole units
        // relies on the steps adding up exactly, as 0.25 does in binary and 0.1 would not.
        for (var gx = Math.Ceiling(x0 / EditorSession.Grid) * EditorSession.Grid; gx <= x1; gx += EditorSession.Grid)
        {
            Raylib.DrawLineV(Screen(gx, z0), Screen(gx, z1), gx % 1 == 0 ? Grid : FineGrid);
        }

        for (var gz = Math.Ceiling(z0 / EditorSession.Grid) * EditorSession.Grid; gz <= z1; gz += EditorSession.Grid)
        {
            Raylib.DrawLineV(Screen(x0, gz), Screen(x1, gz), gz % 1 == 0 ? Grid : FineGrid);
        }

        foreach (var table in document.Tables)
        {
            // The inner border shows the colour of the rope the table wants, or grey when it wants
            // none or the rope is not found.
            var want = table.Wants is { } w && document.Rope(w) is { } rope ? Hex(rope.Color) : new Color(150, 150, 150, 255);
            DrawBox(table, new Color(200, 146, 90, 255), marked.Contains(table.Id));
            var (fw, fd) = Footprint(table);
            var c = Screen(table.X, table.Z);
            Raylib.DrawRectangleLinesEx(new Rectangle(c.X - (fw * _scale / 2) + 3, c.Y - (fd * _scale / 2) + 3, (fw * _scale) - 6, (fd * _scale) - 6), 3, want);
            if (table.Kind == PieceKind.BulbTable)
            {
                Raylib.DrawCircleV(c + new Vector2(fw * _scale / 2 - 8, -(fd * _scale / 2) + 8), 4, Color.Yellow);
            }

            if (table.Holds is { } held && document.Item(held) is { } item)
            {
                Raylib.DrawCircleV(c, _scale * 0.25f, Hex(item.Color));
                Raylib.DrawCircleLinesV(c, _scale * 0.25f, _ropePick.Contains(held) ? Selected : Color.Black);
            }

            if (_session.Selection.Contains(table.Id))
            {
                // Drawn two pixels outside the table so that it does not cover the border for the
                // wanted rope. DrawBox leaves tables' selection to this line.
                Raylib.DrawRectangleLinesEx(new Rectangle(c.X - (fw * _scale / 2) - 2, c.Y - (fd * _scale / 2) - 2, (fw * _scale) + 4, (fd * _scale) + 4), 2, Selected);
            }
        }

        // Ropes joining their items, as the player sees them.
        foreach (var rope in document.Ropes)
        {
            // Joins each item to the one before it, so a rope with one item draws nothing. A pair
            // is skipped when either item lies on no table.
            for (var i = 1; i < rope.Items.Count; i++)
            {
                if (document.TableHolding(rope.Items[i - 1]) is { } a && document.TableHolding(rope.Items[i]) is { } b)
                {
                    Raylib.DrawLineEx(Screen(a.X, a.Z), Screen(b.X, b.Z), 3, Hex(rope.Color));
                }
            }
        }

        var (px, pz) = document.Start;
        Raylib.DrawCircleV(Screen(px, pz), _scale * 0.3f, new Color(60, 200, 255, 255));

        // The wall being drawn, along the longer side of the drag as it will be placed.
        if (_wallFrom is { } wallFrom && Vector2.Distance(wallFrom, _pointerWorld) >= EditorSession.Grid / 2)
        {
            var alongX = Math.Abs(_pointerWorld.X - wallFrom.X) >= Math.Abs(_pointerWorld.Y - wallFrom.Y);
            // The shorter direction is held at its starting value: from (1, 1) to (4, 2) the
            // preview ends at (4, 1). On a tie it runs along x.
            var end = alongX ? new Vector2(_pointerWorld.X, wallFrom.Y) : new Vector2(wallFrom.X, _pointerWorld.Y);
            Raylib.DrawLineEx(Screen(EditorSession.Snap(wallFrom.X), EditorSession.Snap(wallFrom.Y)), Screen(EditorSession.Snap(end.X), EditorSession.Snap(end.Y)), Math.Max(3, 0.3f * _scale), Selected);
        }

        // The floor being drawn, on the grid it will snap to.
        if (_floorFrom is { } from)
        {
            // The upper left corner pairs the smallest x with the largest z, because z grows up
            // the screen; the lower right takes the opposite pair. The drag may thus go in any
            // direction, and the Y of these vectors is world z.
            var a = Screen(EditorSession.Snap(Math.Min(from.X, _pointerWorld.X)), EditorSession.Snap(Math.Max(from.Y, _pointerWorld.Y)));
            var b = Screen(EditorSession.Snap(Math.Max(from.X, _pointerWorld.X)), EditorSession.Snap(Math.Min(from.Y, _pointerWorld.Y)));
            // At least 2 pixels each way, so the outline can be seen while both corners still snap
            // to the same grid point.
            Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, Math.Max(2, b.X - a.X), Math.Max(2, b.Y - a.Y)), 2, Selected);
        }
    }

    private void DrawBox(EditorPiece piece, Color color, bool problem)
    {
        var (w, d) = Footprint(piece);
        var c = Screen(piece.X, piece.Z);
        var rect = new Rectangle(c.X - (w * _scale / 2), c.Y - (d * _scale / 2), w * _scale, d * _scale);
        Raylib.DrawRectangleRec(rect, color);
        if (problem)
        {
            Raylib.DrawRectangleLinesEx(rect, 3, Problem);
        }

        if (_session.Selection.Contains(piece.Id) && !piece.IsTable)
        {
            // Thinner than the problem outline and drawn over it, so a selected piece with a
            // problem still shows some red.
            Raylib.DrawRectangleLinesEx(rect, 2, Selected);
        }
    }

    private void DrawCameraView(RenderTexture2D target)
    {
        var document = _session.Document;
        // The tuple is used for levels with no camera of their own: x, y and z offsets, then the
        // pitch in degrees. In the position below, x and z are taken from the character's start
        // and y from the ground.
        var view = document.CameraView ?? (0, 9.5, -7.5, 44);
        var (sx, sz) = document.Start;
        var position = new Vector3((float)(sx + view.X), (float)view.Y, (float)(sz + view.Z));
        var pitch = (float)(view.Pitch * Math.PI / 180);
        // The camera looks along +z and down by the pitch: 44 degrees gives a direction of about
        // (0, -0.69, 0.72). The target is simply the position plus that direction.
        var camera = new Camera3D(position, position + new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)), Vector3.UnitY, 45, CameraProjection.Perspective);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(30, 34, 48, 255));
        SceneRenderer.BeginWorld(camera);
        foreach (var piece in document.Pieces.Where(static p => !p.IsTable))
        {
            Raylib.DrawCube(new Vector3((float)piece.X, (float)piece.Y, (float)piece.Z), (float)piece.SizeX, (float)piece.SizeY, (float)piece.SizeZ, Hex(piece.Color));
        }

        foreach (var table in document.Tables)
        {
            var (w, d) = Footprint(table);
            var top = new Vector3((float)table.X, 0.8f, (float)table.Z);
            // The table's parts are stacked by their centres: the top, 0.1 thick at 0.8, spans
            // 0.75 to 0.85; the mat at 0.86 starts at 0.85, and so does the item's cube of 0.4 at
            // 1.05. Moving the top means moving the others with it.
            Raylib.DrawCube(top, w, 0.1f, d, table.Kind == PieceKind.BulbTable ? new Color(220, 200, 120, 255) : new Color(200, 146, 90, 255));

            // What the table wants, as the game shows it: a mat in the rope's colour on its top.
            if (table.Wants is { } wants && document.Rope(wants) is { } rope)
            {
                Raylib.DrawCube(top with { Y = 0.86f }, w * 0.72f, 0.02f, d * 0.72f, Hex(rope.Color));
            }
            Raylib.DrawCube(top with { Y = 0.4f }, w * 0.8f, 0.75f, d * 0.8f, new Color(138, 90, 53, 255));
            if (table.Holds is { } held && document.Item(held) is { } item)
            {
                Raylib.DrawCube(top with { Y = 1.05f }, 0.4f, 0.4f, 0.4f, Hex(item.Color));
            }
        }

        Raylib.DrawCylinder(new Vector3((float)sx, 0, (float)sz), 0.3f, 0.3f, 1.8f, 12, new Color(60, 200, 255, 255));
        SceneRenderer.EndWorld();
        // Written after EndWorld, so it is flat text over the picture, with coordinates in the
        // texture's pixels rather than the window's.
        Write("level camera", 6, 4, 16, Color.White);
        Raylib.EndTextureMode();
    }

    private void DrawPanel()
    {
        var y = ViewHeight + 20f;
        var saved = _session.Document.IsReadOnly ? " (read-only)" : _session.IsSaved ? "  saved" : "  unsaved changes";
        Write(_session.Document.SceneName, PanelX, y, 22, Color.White);
        _text?.Draw(saved, new ScreenRect(PanelX, y + 2, 1270 - PanelX, 18), 15, TextAlignment.Right, _session.IsSaved ? Color.Green : Selected, new Color(0, 0, 0, 160), 1);
        y += 30;
        foreach (var line in _lines)
        {
            // Colour follows the words that the verdict's lines begin with, so a change to PASS or
            // FAIL there loses the colour here.
            var color = line.StartsWith("PASS", StringComparison.Ordinal) ? Color.Green : line.StartsWith("FAIL", StringComparison.Ordinal) ? Problem : Color.RayWhite;
            var small = line.StartsWith(' ');
            Write(line, PanelX, y, small ? 14 : 17, color);
            y += small ? 17 : 21;
        }

        var bottom = Raylib.GetScreenHeight();
        var help = HelpText;
        // The help is laid out from the bottom edge upwards: nine lines of 18 in a window 720 high
        // start at 548, with the status at 524 and the tool at 502. Another help line pushes these
        // up towards the verdict's lines.
        var row = bottom - 10 - (help.Length * 18);
        Write("tool: " + _tool + "   theme: " + (_session.Document.Theme ?? "own"), PanelX, row - 46, 17, Selected);
        // The status is cut to 60 characters to stay on one line of the panel, so a long path or
        // error shows only its beginning here.
        Write(_status.Length > 60 ? _status[..60] : _status, PanelX, row - 24, 15, Color.White);
        foreach (var line in help)
        {
            Write(line, PanelX, row, 14, line.StartsWith("G suggests", StringComparison.Ordinal) ? Selected : HelpColour);
            row += 18;
        }

        // Drawn last so that it lies over the panel. The keys it names are the ones Answer
        // handles.
        if (_askingToLeave)
        {
            var box = new Rectangle(PanelX - 20, (bottom / 2) - 70, 440, 140);
            Raylib.DrawRectangleRec(box, new Color(16, 18, 24, 240));
            Raylib.DrawRectangleLinesEx(box, 2, Selected);
            Write(_session.Document.SceneName + " has changes not saved.", box.X + 16, box.Y + 16, 18, Color.White);
            Write("Ctrl+S or Enter: save and close", box.X + 16, box.Y + 52, 16, Color.White);
            Write("Q: close without saving", box.X + 16, box.Y + 78, 16, Color.White);
            Write("Esc: go on editing", box.X + 16, box.Y + 104, 16, Color.White);
        }
    }

    private static readonly Color HelpColour = new(205, 210, 220, 255);

    /// <summary>
    /// Built anew at each reading so that the last line shows the present target. DrawPanel finds
    /// that line by its first words, "G suggests", to highlight it.
    /// </summary>
    private string[] HelpText =>
    [
        "T table · B bulb table · W wall · F furniture · O floor",
        "I item · L rope (Enter joins) · N what a table wants",
        "W or O and drag: a wall or a floor along the drag",
        "arrows nudge · Shift+arrows stretch · R turn · Del Ctrl+D",
        "Ctrl+Z undo · Ctrl+Shift+Z redo · Ctrl+S save · P play",
        "Ctrl+E export a level file · Ctrl+C copy its level code",
        "H theme · PgUp PgDn Home End: the level camera",
        "[ ] moves · - = parkings · K greedy · S select",
        "G suggests: " + _target,
    ];

    // The game's font where it loaded, at the size asked for, top-left at (x, y).
    private void Write(string text, float x, float y, float size, Color color)
    {
        if (_text is null)
        {
            Raylib.DrawText(text, (int)x, (int)y, (int)size, color);
            return;
        }

        // The box reaches to the right edge of a window 1280 wide, and its height leaves a fifth
        // of the size for line spacing.
        _text.Draw(text, new ScreenRect(x, y, 1280 - x, size * 1.2f), size, TextAlignment.Left, color, new Color(0, 0, 0, 160), 1);
    }
}
