using System.Globalization;
using Tether.Engine.Storage;
using Tether.StoreKillWriter;

// Saves the preferences file over and over until it is killed. Each run continues the counter
// the previous run left, so the test can tell if a kill ever loses a save that had finished.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillWriter <preferences file>");
    return 64;
}

var store = new FilePreferenceStore(args[0], message => Console.Error.WriteLine(message));
var counter = long.TryParse(store.GetString(KillPayload.CounterKey), NumberStyles.None, CultureInfo.InvariantCulture, out var last)
    ? last
    : 0;
var announced = false;
while (true)
{
    counter++;
    store.SetString(KillPayload.CounterKey, counter.ToString(CultureInfo.InvariantCulture));
    store.SetString(KillPayload.PayloadKey, KillPayload.For(counter));
    if (!store.Save())
    {
        return 1;
    }

    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
