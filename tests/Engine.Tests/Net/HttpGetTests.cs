/*
 * Runs a loopback server that accepts one request, sends what the case prescribes and then goes
 * silent, and checks that HttpGet.ReadText gives up with a TimeoutException near its limit. The
 * server runs on its own task because ReadText blocks the test's thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tether.Engine.Net;

namespace Tether.Engine.Tests.Net;

public sealed class HttpGetTests
{
    [Theory]
    [InlineData("")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"coun")]
    public async Task A_server_that_stalls_before_or_inside_its_reply_is_cut_off_at_the_time_out(string sentBeforeStalling)
    {
        // Port 0 lets the system pick a free port, which is read back for the address below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var server = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync(stop.Token);
            await socket.ReceiveAsync(new byte[4096], stop.Token);
            await socket.SendAsync(Encoding.ASCII.GetBytes(sentBeforeStalling), stop.Token);
            // Keeps the socket open; closing it would end the reply instead of stalling it.
            await Task.Delay(Timeout.Infinite, stop.Token);
        });

        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var clock = Stopwatch.StartNew();
        var error = Assert.Throws<TimeoutException>(() => HttpGet.ReadText(address, TimeSpan.FromMilliseconds(300)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"gave up after {clock.ElapsedMilliseconds} ms");
        Assert.Contains("within 0.3 s", error.Message, StringComparison.Ordinal);
        stop.Cancel();
        // WhenAny does not rethrow the server's cancellation, and the delay bounds the wait.
        await Task.WhenAny(server, Task.Delay(TimeSpan.FromSeconds(5)));
    }
}
