/*
 * Finds the static methods marked as suites by reflection, in ordinal order of name, and runs the
 * chosen ones one after another on a shared result list. The table is printed only once all of
 * them have finished.
 */
using System.Globalization;
using System.Reflection;
using Tether.Bench;

// Usage: tether-bench [suite ...]; no suite names runs them all.
var suites = typeof(Measure).Assembly.GetTypes()
    .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
    .Select(m => (Method: m, Mark: m.GetCustomAttribute<BenchSuiteAttribute>()))
    .Where(s => s.Mark is not null)
    .OrderBy(s => s.Mark!.Name, StringComparer.Ordinal)
    .ToList();
// Names must match exactly, case included. An unknown name beside a known one is ignored; only
// when none matches does the program list the suites and return 2.
var chosen = args.Length == 0 ? suites : suites.Where(s => args.Contains(s.Mark!.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("Unknown suite. Suites: " + string.Join(", ", suites.Select(s => s.Mark!.Name)));
    return 2;
}

var results = new List<Measure.Result>();
foreach (var (method, _) in chosen)
{
    method.Invoke(null, [results]);
}

Console.WriteLine($"{"benchmark",-52} {"ns/op",12} {"bytes/op",10}");
foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Name,-52} {r.NanosecondsPerOp,12:F2} {r.BytesPerOp,10:F3}"));
}

return 0;
