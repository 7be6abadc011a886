using System.Diagnostics;
using System.Globalization;
using Tether.Platform.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>The connection the game makes to the X display before its window opens.</summary>
[Trait("Category", "Slow")]
public sealed class X11ProbeTests
{
    [WindowFact]
    public void A_display_that_starts_over_as_its_last_client_leaves_is_connected_to_all_the_same()
    {
        using var display = XvfbDisplay.StartResetting();

        // Each connection is the display's only client, so closing it starts a reset that the next
        // connection meets at once; during a reset the display drops or refuses new connections.
        for (var i = 0; i < 30; i++)
        {
            using var probe = X11Probe.Connect(display.Name, out var problem);
            Assert.True(probe is not null, $"connection {i + 1} of 30: {problem}");
        }
    }

    [WindowFact]
    public void A_display_with_no_server_behind_it_is_given_up_at_once_and_named()
    {
        var number = Enumerable.Range(5100, 800).First(static n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var name = ":" + number.ToString(CultureInfo.InvariantCulture);

        var clock = Stopwatch.StartNew();
        using var probe = X11Probe.Connect(name, out var problem);

        Assert.Null(probe);
        Assert.Contains($"the X display {name} does not answer", problem, StringComparison.Ordinal);
        Assert.True(clock.Elapsed < X11Probe.ResetWait / 2, $"took {clock.Elapsed.TotalMilliseconds:F0} ms to give up");
    }
}
