using System.Globalization;
using Tether.Sdk.Analytics;

// Queues analytics events nonstop, as a game logging them would, and takes the oldest off now and
// then, as uploads do, until it is killed. Each run continues the numbers the previous run left, and
// now and then it waits for its queue's writer and says how far the disk has got ("durable N"), so
// the test can tell whether a kill ever loses an event that was on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: QueueKillWriter <queue file>");
    return 64;
}

using var queue = new EventQueue(args[0], cap: 300, (level, message) => Console.Error.WriteLine($"{level}: {message}"), byteCap: 24 * 1024, compactAfterLines: 500);
queue.Load();
var next = Math.Max(1, queue.State.NextEventId);
var announced = false;
for (var round = 0L; ; round++)
{
    var n = next++;
    var id = Guid.NewGuid().ToString();
    var json = string.Create(CultureInfo.InvariantCulture, $"{{\"insert_id\":\"{id}\",\"event_type\":\"kill_test\",\"device_id\":\"d\",\"event_id\":{n},\"event_properties\":{{\"pad\":\"{new string('x', (int)(n % 97))}\"}}}}");
    queue.Append([new QueuedEvent(id, "d", json)], new ClientState(next, 1, n));
    if (round % 7 == 3)
    {
        queue.Remove(queue.Peek(3, int.MaxValue));
    }

    if (round % 200 == 0)
    {
        if (!queue.WaitUntilDurable(TimeSpan.FromSeconds(10)))
        {
            Console.Error.WriteLine("the queue's writer did not catch up within 10 s");
            return 1;
        }

        Console.Out.WriteLine(announced ? string.Create(CultureInfo.InvariantCulture, $"durable {n}") : "ready");
        Console.Out.Flush();
        announced = true;
    }
}
