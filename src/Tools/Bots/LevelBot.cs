using System.Globalization;
using System.Numerics;
using Tether.Engine;

namespace Tether.Tools.Bots;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Checking;
using Tether.Tools.Maps;

/// <summary>
/// Plays one level through the joystick alone, as a player would: it picks each take or give from a
/// shortest win (of those, the one that walks least), walks round walls and furniture to a spot beside
/// the table, turns to face it with a light push of the stick and waits for the dwell. It watches where
/// the items are rather than trusting its plan, so a take or give it did not mean, or one that did not
/// happen, only makes it choose again from what it sees.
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
    private readonly Puzzle _puzzle;
    private readonly float[,] _tableWalks;
    private readonly Dictionary<int, HashSet<int>> _badSpots = [];
    private readonly Dictionary<string, int> _movesLeft = new(StringComparer.Ordinal);

    private Phase _phase = Phase.Choose;
    private Vector2 _stick;
    private int _target = -1;
    private int[] _tables = [];
    private int _hand = -1;
    private List<Vector3> _path = [];
    private int _waypoint;
    private int _spot = -1;
    private int _phaseFrames;
    private int _attempts;
    private Vector3 _progressMark;
    private int _seenHand;
    private int _stuckFrames;

    /// <param name="puzzle">The level's puzzle with the tables the character can reach.</param>
    public LevelBot(LevelScan scan, LevelMap map, Puzzle puzzle)
    {
        _scan = scan;
        _map = map;
        _puzzle = puzzle;
        _tableWalks = map.TableWalkCosts();
        _seenHand = scan.ReadHand();
    }

    private enum Phase
    {
        Choose,
        Walk,
        Face,
        TurnAway,
        Done,
    }

    public int Takes { get; private set; }

    public int Gives { get; private set; }

    /// <summary>Why the bot gave up; null while it plays.</summary>
    public string? Failure { get; private set; }

    private Vector3 Position => _scan.Character.Position;

    private string TargetName => LevelScan.Describe(_scan.Tables[_target]);

    public Vector2 ReadDeflection() => _stick;

    /// <summary>
    /// Counts a take or give that happened since the last look, from the hands alone: the bot adds no
    /// listener of its own to the game, so what the game allocates is measured as a player's run has it.
    /// </summary>
    public void Observe()
    {
        var hand = _scan.ReadHand();
        if (_seenHand < 0 && hand >= 0)
        {
            Takes++;
        }
        else if (_seenHand >= 0 && hand < 0)
        {
            Gives++;
        }

        _seenHand = hand;
    }

    /// <summary>Decides the stick for the next frame from what the level shows now.</summary>
    public void Think()
    {
        Observe();
        if (Failure is not null)
        {
            _stick = Vector2.Zero;
            return;
        }

        _phaseFrames++;
        var tables = _scan.ReadTables();
        var hand = _scan.ReadHand();
        if (_phase is Phase.Walk or Phase.Face or Phase.TurnAway && (hand != _hand || !tables.AsSpan().SequenceEqual(_tables)))
        {
            // A take or give happened, meant or not: either way the next one is chosen from the places as they are.
            _attempts = 0;
            Enter(Phase.Choose);
        }

        switch (_phase)
        {
            case Phase.Choose:
                Choose(tables, hand);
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

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void Choose(int[] tables, int hand)
    {
        _stick = Vector2.Zero;
        if (PuzzleSolver.IsWon(_puzzle, tables, hand))
        {
            Enter(Phase.Done);
            return;
        }

        var start = _map.NearestFree(Position, 1.2f);
        if (start < 0)
        {
            Failure = string.Create(CultureInfo.InvariantCulture, $"the character stands off the mapped floor at ({Position.X:0.##}, {Position.Z:0.##})");
            return;
        }

        var sameMove = hand == _hand && tables.AsSpan().SequenceEqual(_tables) && _target >= 0;
        if (!sameMove)
        {
            _target = NextMove(tables, hand, start);
            if (_target < 0)
            {
                return;
            }
        }

        _tables = tables;
        _hand = hand;
        if (_attempts >= AttemptsPerMove)
        {
            Failure = $"could not use table {TargetName} in {_attempts} tries";
            return;
        }

        var path = _map.FindPath(start, _target, _badSpots.GetValueOrDefault(_target));
        if (path is null)
        {
            Failure = string.Create(CultureInfo.InvariantCulture, $"found no way from ({Position.X:0.##}, {Position.Z:0.##}) to table {TargetName}");
            return;
        }

        _path = path;
        _spot = _map.NearestFree(path[^1], 0.01f);
        _waypoint = 0;
        _progressMark = Position;
        _stuckFrames = 0;
        Enter(Phase.Walk);
    }

    // Of the moves that keep to a shortest win, the one that, with the move after it, walks least.
    private int NextMove(int[] tables, int hand, int start)
    {
        var left = MovesLeft(tables, hand);
        if (left < 0)
        {
            Failure = "no take or give wins from here";
            return -1;
        }

        var walk = _map.WalkCosts(start);
        var best = -1;
        var bestCost = float.PositiveInfinity;
        foreach (var first in Uses(tables, hand))
        {
            var cost = walk[first];
            if (!float.IsFinite(cost) || cost >= bestCost)
            {
                continue;
            }

            var (afterTables, afterHand) = PuzzleSolver.Apply(tables, hand, first);
            if (MovesLeft(afterTables, afterHand) != left - 1)
            {
                continue;
            }

            var then = 0f;
            if (left > 1)
            {
                then = float.PositiveInfinity;
                foreach (var second in Uses(afterTables, afterHand))
                {
                    if (_tableWalks[first, second] < then)
                    {
                        var (nextTables, nextHand) = PuzzleSolver.Apply(afterTables, afterHand, second);
                        if (MovesLeft(nextTables, nextHand) == left - 2)
                        {
                            then = _tableWalks[first, second];
                        }
                    }
                }
            }

            if (cost + then < bestCost)
            {
                best = first;
                bestCost = cost + then;
            }
        }

        if (best < 0 && PuzzleSolver.Solve(_puzzle, tables, hand).Plan is [var planned, ..] && float.IsFinite(walk[planned]))
        {
            // On a level too big to prove the fewest moves, the known win leads.
            best = planned;
        }

        if (best < 0)
        {
            Failure = "no table on a shortest win can be walked to";
        }

        return best;
    }

    private int MovesLeft(int[] tables, int hand)
    {
        var key = string.Join(',', tables) + "|" + hand.ToString(CultureInfo.InvariantCulture);
        if (!_movesLeft.TryGetValue(key, out var moves))
        {
            var solution = PuzzleSolver.Solve(_puzzle, tables, hand);
            moves = solution.Plan?.Count ?? -1;
            _movesLeft[key] = moves;
        }

        return moves;
    }

    private static IEnumerable<int> Uses(int[] tables, int hand)
    {
        for (var table = 0; table < tables.Length; table++)
        {
            if (hand < 0 ? tables[table] >= 0 : tables[table] < 0)
            {
                yield return table;
            }
        }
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
            }
            else
            {
                _waypoint++;
                Walk();
            }

            return;
        }

        // Full speed between waypoints, slowing into the spot so that it is not overshot.
        var speed = last ? Math.Clamp(distance / 0.6f, 0.25f, 1f) : 1f;
        _stick = offset / distance * speed;
        if (Vector2.Distance(Flat(Position), Flat(_progressMark)) > 0.1f)
        {
            _progressMark = Position;
            _stuckFrames = 0;
        }
        else if (++_stuckFrames > StuckFrames)
        {
            Retry();
        }
    }

    private void Face()
    {
        var toTable = Flat(_scan.Tables[_target].Position - Position);
        var forward = Flat(_scan.Character.Forward);
        if (toTable.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f)
        {
            _stick = Vector2.Zero;
            return;
        }

        var direction = Vector2.Normalize(toTable);
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(direction, Vector2.Normalize(forward)), -1f, 1f)) * GameMath.Rad2Deg;

        // A light push turns the body, and goes on until the sensor is sure to touch the table; then the
        // stick is let go, so nothing moves while the dwell runs.
        _stick = angle > FacedWithin || !_map.Touches(_target, Position) ? direction * TurnDeflection : Vector2.Zero;
        if (_phaseFrames > DwellTimeoutFrames)
        {
            // Faced long enough with nothing taken or given: this facing is spent, so turn away to re-arm it.
            Enter(Phase.TurnAway);
        }
    }

    private void TurnAway()
    {
        var away = Flat(Position - _scan.Tables[_target].Position);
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
            if (!_badSpots.TryGetValue(_target, out var bad))
            {
                bad = [];
                _badSpots[_target] = bad;
            }

            bad.Add(_spot);
        }

        _stick = Vector2.Zero;
        Enter(Phase.Choose);
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseFrames = 0;
    }
}
