namespace Tether.Bench;

/// <summary>
/// Marks a static <c>Run(List&lt;Measure.Result&gt;)</c> method as a benchmark suite; the program finds
/// suites by this mark, so adding one needs no change elsewhere.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class BenchSuiteAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
