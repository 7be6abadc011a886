using System.Globalization;

namespace Tether.Testing;

/// <summary>
/// How much busier than its processors the machine is while a test runs: the one-minute load average
/// over the processor count, at least 1 (and 1 where the system does not say). A wall-clock bound set
/// for a quiet machine is multiplied by it, so that a machine shared with other work stretches the bound
/// by what it measurably carries instead of failing a check that is as fast as ever.
/// </summary>
internal static class MachineLoad
{
    public static double Factor
    {
        get
        {
            try
            {
                if (OperatingSystem.IsLinux() && File.Exists("/proc/loadavg"))
                {
                    var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                    if (double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var load))
                    {
                        return Math.Max(1.0, load / Environment.ProcessorCount);
                    }
                }
            }
            catch (IOException)
            {
                // Unreadable: the bound stays as set.
            }

            return 1.0;
        }
    }
}
