using System.Diagnostics;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Editor;

/// <summary>
/// Re-checks the level being edited off the frame: each change is handed in as text, a worker runs the
/// level checker and the solver on the newest one (changes that came in while it worked are skipped,
/// not queued), and the frame reads <see cref="Latest"/> when it likes. The check builds the level as
/// the game does, so it runs in this process's one engine run: nothing else may run the game meanwhile
/// (<see cref="Pause"/> while playing).
/// </summary>
public sealed class LiveVerdict : IDisposable
{
    private readonly Dictionary<string, string> _stage;
    private readonly Thread _worker;
    private readonly object _gate = new();
    private readonly string _scratch;
    private readonly string _contentDir;
    private Pending? _pending;
    private bool _paused;
    private bool _stopped;
    private bool _busy;
    private volatile EditorVerdict? _latest;

    /// <summary>Uses the templates of <paramref name="contentDir"/> to build levels.</summary>
    public LiveVerdict(string contentDir)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        _stage = new Dictionary<string, string>(StringComparer.Ordinal);
        _contentDir = contentDir;
        var templates = Path.Combine(contentDir, "templates");
        foreach (var file in Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories))
        {
            _stage["templates/" + Path.GetRelativePath(templates, file).Replace('\\', '/')] = File.ReadAllText(file);
        }

        _scratch = Directory.CreateTempSubdirectory("tether-edit-").FullName;
        _worker = new Thread(Work) { IsBackground = true, Name = "level verdict" };
        _worker.Start();
    }

    /// <summary>The verdict of the newest change checked so far; null before the first.</summary>
    public EditorVerdict? Latest => _latest;

    /// <summary>Raised on the worker when a verdict is ready.</summary>
    public event Action<EditorVerdict>? Ready;

    /// <summary>Hands in a version of the level; returns at once.</summary>
    public void Submit(LevelDocument document, int version)
    {
        ArgumentNullException.ThrowIfNull(document);
        // The stored fewest moves are not compared: they belong to the level as it was, and saving stores the new figure.
        var pending = new Pending(version, document.SceneName, document.WriteScene(), 0, Describe(document), Stopwatch.GetTimestamp());
        lock (_gate)
        {
            _pending = pending;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops checking (the game is about to be played in this process: returns once no check runs) or goes on again.</summary>
    public void Pause(bool paused)
    {
        lock (_gate)
        {
            _paused = paused;
            Monitor.PulseAll(_gate);
            while (paused && _busy)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Waits until the verdict of <paramref name="version"/> or a newer one is ready; for tests and scripts.</summary>
    public EditorVerdict? WaitFor(int version, TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (_latest is { } latest && latest.Version >= version)
            {
                return latest;
            }

            Thread.Sleep(1);
        }

        return null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }

        _worker.Join();
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
            // A scratch folder left in the temporary folder is harmless.
        }
    }

    /// <summary>Checks one level text now, on the calling thread.</summary>
    internal EditorVerdict Check(int version, string scene, string sceneText, int storedFewest, IReadOnlyList<(string Id, string[] Marks)> things, long handedIn)
    {
        var files = new Dictionary<string, string>(_stage, StringComparer.Ordinal) { ["scenes/levels/" + scene + ".json"] = sceneText };
        var library = ContentLibrary.FromFiles(files, TypeRegistry.FromAssemblies(typeof(Common.GameManager).Assembly), _contentDir);
        var report = LevelChecker.Check(library, scene, storedFewest, _scratch);
        var problems = report.Problems.Select(p => new EditorProblem(DesignerTerms(p), [.. things.Where(t => t.Marks.Any(m => p.Contains(m, StringComparison.Ordinal))).Select(static t => t.Id)])).ToList();
        foreach (var miss in report.OutOfView)
        {
            var text = $"out of view in {miss.Window} {miss.When}: {string.Join(", ", miss.Objects)}";
            problems.Add(new EditorProblem(text, [.. things.Where(t => t.Marks.Any(m => text.Contains(m, StringComparison.Ordinal))).Select(static t => t.Id)]));
        }

        return new EditorVerdict
        {
            Version = version,
            Verdict = report.Verdict,
            Passed = report.Passed,
            FewestMoves = report.MinMoves,
            MovesUnproven = report.MovesUnproven,
            Parkings = report.Parkings,
            GreedyFails = report.GreedyFails,
            Tables = report.Tables,
            ReachableTables = report.ReachableTables,
            InView = report.InView,
            MinColorDistance = report.MinColorDistance,
            ClosestRopes = report.ClosestRopes is { } c ? $"{c.First} and {c.Second}, {c.Vision}" : null,
            Problems = problems,
            Notes = [.. report.Notes],
            Latency = Stopwatch.GetElapsedTime(handedIn),
        };
    }

    // How the checker's messages name each thing: tables by name and place, the rest by name or id in quotes.
    private static List<(string Id, string[] Marks)> Describe(LevelDocument document)
    {
        var things = new List<(string, string[])>();
        foreach (var piece in document.Pieces)
        {
            things.Add(piece.IsTable
                ? (piece.Id, [FormattableString.Invariant($"'{piece.Name ?? piece.Id}' at ({(float)piece.X:0.##}, {(float)piece.Z:0.##})")])
                : (piece.Id, [$"'{piece.Id}'", .. piece.Name is { } n ? new[] { $"'{n}'" } : []]));
        }

        foreach (var rope in document.Ropes)
        {
            things.Add((rope.Id, [$"'{rope.Id}'", .. rope.Name is { } n ? new[] { $"'{n}'" } : []]));
        }

        return things;
    }

    private void Work()
    {
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                while (!_stopped && (_pending is null || _paused))
                {
                    Monitor.Wait(_gate);
                }

                if (_stopped)
                {
                    return;
                }

                next = _pending!;
                _pending = null;
                _busy = true;
            }

            EditorVerdict verdict;
            try
            {
                verdict = Check(next.Version, next.Scene, next.Text, next.StoredFewest, next.Things, next.HandedIn);
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException or FormatException)
            {
                verdict = new EditorVerdict { Version = next.Version, Verdict = "cannot be played", Problems = [new EditorProblem(e.Message, [])], Latency = Stopwatch.GetElapsedTime(next.HandedIn) };
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }

            if (_latest is null || verdict.Version >= _latest.Version)
            {
                _latest = verdict;
                Ready?.Invoke(verdict);
            }
        }
    }

    // The checker speaks of a scene file's parts; the designer placed ropes, so the panel says rope.
    internal static string DesignerTerms(string problem) =>
        problem.Replace("connection '", "rope '", StringComparison.Ordinal).Replace("item connections", "ropes", StringComparison.Ordinal);

    private sealed record Pending(int Version, string Scene, string Text, int StoredFewest, List<(string Id, string[] Marks)> Things, long HandedIn);
}
