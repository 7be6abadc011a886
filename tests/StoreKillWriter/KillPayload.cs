using System.Globalization;
using System.Text;

namespace Tether.StoreKillWriter;

/// <summary>
/// What the kill writer stores on each save. Shared with the test that kills it, which rebuilds the
/// payload from the counter it finds: any mix of two saves shows up as a mismatch.
/// </summary>
internal static class KillPayload
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";

    public static string For(long counter)
    {
        var stamp = counter.ToString(CultureInfo.InvariantCulture);
        var builder = new StringBuilder(4200);
        // The counter on every line, with characters the writer has to escape or encode, so a file
        // torn anywhere in its few KB is caught.
        for (var line = 0; builder.Length < 4000; line++)
        {
            builder.Append(stamp).Append(" #").Append(line.ToString(CultureInfo.InvariantCulture)).Append(" \"été\" \\ \n");
        }

        return builder.ToString();
    }
}
