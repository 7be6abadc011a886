using System.Numerics;
using Tether.Engine;

namespace Tether.Desktop.Tools;

/// <summary>
/// Plays one level through the joystick alone, as a player would: it follows the shortest plan of
/// takes and gives, walks round walls and furniture to a spot beside each table, turns to face it with
/// a light push of the stick, and waits for the dwell. It watches where the items are rather than
/// trusting its plan, so a take or give it did not mean (or one that did not happen) only makes it
/// plan again from what it sees.
/// </summary>
internal sealed class LevelBot : IJoystickSource
{
    // Small enough to turn on the spot and barely move, clear of the walk's dead zone of 0.1.
    private const float TurnDeflection = 0.16f;

    private const float FacedWithin = 4f;
    private const float WaypointReach = 0.15f;
    private const float SpotReach = 0.1f;
    private const int DwellTimeoutFrames = 60;
    private const int TurnAwayFrames = 24;
    private const int StuckFrames = 45;
    private const int AttemptsPerSpot = 2;
    private const int AttemptsPerMove = 8;

    private readonly LevelScan _scan;
    private readonly LevelMap _map;
    private readonly Dictionary<int, HashSet<int>> _badSpots = [];

    private Phase _phase = Phase.Plan;
    private Vector2 _stick;
    private List<int> _plan = [];
    private int[] _expectedTables = [];
    private int _expectedHand = -1;
    private List<Vector3> _path = [];
    private int _waypoint;
    private int _spot = -1;
    private int _phaseFrames;
    private int _attempts;
    private Vector3 _progressMark;
    private int _progressFrames;

    public LevelBot(LevelScan scan, LevelMap map)
    {
        _scan = scan;
        _map = map;
        scan.Hands.OnBlockGetItem += () => Takes++;
        scan.Hands.OnBlockGiveItem += () => Gives++;
    }

    private enum Phase
    {
        Plan,
        Walk,
        Face,
        TurnAway,
        Done,
    }

    public int Takes { get; private set; }

    public int Gives { get; private set; }

    /// <summary>Why the bot gave up; null while it plays.</summary>
    public string? Failure { get; private set; }

    public Vector2 ReadDeflection() => _stick;

    /// <summary>Decides the stick for the next frame from what the level shows now.</summary>
    public void Think()
    {
        if (Failure is not null)
        {
            _stick = Vector2.Zero;
            return;
        }

        _phaseFrames++;
        var tables = _scan.ReadTables();
        var hand = _scan.ReadHand();
        if (_phase is not Phase.Plan and not Phase.Done && !Matches(tables, hand))
        {
            OnPlacesChanged(tables, hand);
        }

        switch (_phase)
        {
            case Phase.Plan:
                Plan(tables, hand);
                break;
            case Phase.Walk:
                Walk();
                break;
            case Phase.Face:
                Face();
                break;
            case Phase.TurnAway:
                TurnAway();
                break;
            default:
                _stick = Vector2.Zero;
                break;
        }
    }

    private int Target => _plan[0];

    private Vector3 Position => _scan.Character.Position;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void OnPlacesChanged(int[] tables, int hand)
    {
        var (afterTables, afterHand) = After(_expectedTables, _expectedHand, Target);
        _plan.RemoveAt(0);
        var planned = tables.AsSpan().SequenceEqual(afterTables) && hand == afterHand;
        if (!planned)
        {
            // Something else was used on the way: plan afresh from the places as they are.
            _plan.Clear();
        }

        _attempts = 0;
        Enter(Phase.Plan);
    }

    private void Plan(int[] tables, int hand)
    {
        _stick = Vector2.Zero;
        if (PuzzleSolver.IsWon(_scan.Puzzle, tables, hand))
        {
            Enter(Phase.Done);
            return;
        }

        if (_plan.Count == 0)
        {
            var solution = PuzzleSolver.Solve(_scan.Puzzle, tables, hand);
            if (!solution.IsSolved)
            {
                Failure = "no plan wins from here: " + solution.Failure;
                return;
            }

            _plan = [.. solution.Moves!];
        }

        _expectedTables = tables;
        _expectedHand = hand;
        if (_attempts >= AttemptsPerMove)
        {
            Failure = $"could not use table {LevelScan.Describe(_scan.Tables[Target])} after {_attempts} tries";
            return;
        }

        var start = _map.NearestFree(Position, 1.2f);
        var path = start < 0 ? null : _map.FindPath(start, Target, _badSpots.GetValueOrDefault(Target));
        if (path is null)
        {
            Failure = $"found no way from ({Position.X:0.##}, {Position.Z:0.##}) to table {LevelScan.Describe(_scan.Tables[Target])}";
            return;
        }

        _path = path;
        _spot = _map.NearestFree(path[^1], 0.01f);
        _waypoint = 0;
        _progressMark = Position;
        _progressFrames = 0;
        Enter(Phase.Walk);
    }

    private void Walk()
    {
        var last = _waypoint == _path.Count - 1;
        var offset = Flat(_path[_waypoint] - Position);
        var distance = offset.Length();
        if (distance < (last ? SpotReach : WaypointReach))
        {
            if (last)
            {
                Enter(Phase.Face);
                Face();
                return;
            }

            _waypoint++;
            Walk();
            return;
        }

        // Full speed between waypoints; slowing into the spot so it is not overshot.
        var speed = last ? Math.Clamp(distance / 0.6f, 0.25f, 1f) : 1f;
        _stick = offset / distance * speed;

        if (Vector2.Distance(Flat(Position), Flat(_progressMark)) > 0.1f)
        {
            _progressMark = Position;
            _progressFrames = 0;
        }
        else if (++_progressFrames > StuckFrames)
        {
            Retry();
        }
    }

    private void Face()
    {
        var toTable = Flat(_scan.Tables[Target].Position - Position);
        var forward = Flat(_scan.Character.Forward);
        if (toTable.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f)
        {
            _stick = Vector2.Zero;
            return;
        }

        var direction = Vector2.Normalize(toTable);
        var cos = Vector2.Dot(direction, Vector2.Normalize(forward));
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * GameMath.Rad2Deg;
        _stick = angle > FacedWithin ? direction * TurnDeflection : Vector2.Zero;
        if (_phaseFrames > DwellTimeoutFrames)
        {
            // Faced long enough without a take or give: this facing is spent, so turn away to re-arm it.
            Enter(Phase.TurnAway);
        }
    }

    private void TurnAway()
    {
        var away = Flat(Position - _scan.Tables[Target].Position);
        _stick = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) * TurnDeflection : Vector2.Zero;
        if (_phaseFrames >= TurnAwayFrames)
        {
            Retry();
        }
    }

    private void Retry()
    {
        _attempts++;
        if (_attempts % AttemptsPerSpot == 0 && _spot >= 0)
        {
            if (!_badSpots.TryGetValue(Target, out var bad))
            {
                bad = [];
                _badSpots[Target] = bad;
            }

            bad.Add(_spot);
        }

        _stick = Vector2.Zero;
        Enter(Phase.Plan);
    }

    private void Enter(Phase phase)
    {
        if (Environment.GetEnvironmentVariable("BOT_TRACE") is not null)
        {
            Console.WriteLine($"  [{Time.FrameCount}] {_phase}->{phase} at ({Position.X:0.00},{Position.Z:0.00}) target {(_plan.Count > 0 ? _scan.Tables[Target].Name : "-")} attempts {_attempts} plan {_plan.Count}");
        }

        _phase = phase;
        _phaseFrames = 0;
    }

    private bool Matches(int[] tables, int hand) => hand == _expectedHand && tables.AsSpan().SequenceEqual(_expectedTables);

    private static (int[] Tables, int Hand) After(int[] tables, int hand, int table)
    {
        var next = (int[])tables.Clone();
        if (hand < 0)
        {
            return (SetAt(next, table, -1), tables[table]);
        }

        return (SetAt(next, table, hand), -1);
    }

    private static int[] SetAt(int[] tables, int index, int kind)
    {
        tables[index] = kind;
        return tables;
    }
}
