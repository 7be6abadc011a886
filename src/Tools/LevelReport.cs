namespace Tether.Tools;

/// <summary>What the level checker found for one level of the catalogue.</summary>
internal sealed class LevelReport(string name)
{
    public string Name { get; } = name;

    /// <summary>The level was built and read, so its counts mean something.</summary>
    public bool IsScanned { get; set; }

    public int Tables { get; set; }

    public int Items { get; set; }

    public int Connections { get; set; }

    public int Bulbs { get; set; }

    /// <summary>The fewest takes plus gives that win the level; null when it was not found.</summary>
    public int? MinMoves { get; set; }

    public List<string> Problems { get; } = [];

    public bool Passed => Problems.Count == 0 && MinMoves is not null;
}
