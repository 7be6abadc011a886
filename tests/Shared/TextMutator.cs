/*
 * Produces damaged or random input text for tests, with the caller's Random as the source of
 * chance, so a seeded one gives the same text again. Mutate applies its edits one after another to
 * a single builder, so a later edit can hit what an earlier one left. Noise builds a text from
 * nothing instead.
 */
using System.Text;

namespace Tether.Testing;

/// <summary>Damages texts the way disks, editors and older versions do: cuts, splices, stray characters.</summary>
internal static class TextMutator
{
    private static readonly string[] Splices =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-0", "1e400", "99999999999", "-2147483649", "1.5",
        "\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",", "\"$ref\":\"1\",", "\\u0000", "\\ud800", "\u2028",
        new string('[', 200), new string('{', 100), "/*", "//", "\"../../x\"", "\"/etc/passwd\"", "\"a\\\\b\"",
    ];

    /// <summary>One to three random edits of <paramref name="text"/>.</summary>
    public static string Mutate(Random random, string text, IReadOnlyList<string>? extraSplices = null)
    {
        var builder = new StringBuilder(text);
        // The upper bound of Next is exclusive, so this gives 1, 2 or 3 edits.
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // An empty text gets position 0, where an insert still works. The cases that need a
            // character to remove or replace are guarded, and fall to default.
            var at = builder.Length == 0 ? 0 : random.Next(builder.Length);
            switch (random.Next(6))
            {
                case 0 when builder.Length > 0:
                    builder.Remove(at, Math.Min(builder.Length - at, random.Next(1, 8)));
                    break;
                case 1:
                    builder.Insert(at, Splices[random.Next(Splices.Length)]);
                    break;
                case 2 when builder.Length > 0:
                    builder[at] = (char)random.Next(0, 0x3000);
                    break;
                case 3:
                    // Since at is below the length, a text that isn't empty loses at least its
                    // last character here.
                    builder.Length = at;
                    break;
                case 4 when extraSplices is { Count: > 0 }:
                    builder.Insert(at, extraSplices[random.Next(extraSplices.Count)]);
                    break;
                default:
                    builder.Insert(at, (char)random.Next(32, 127));
                    break;
            }
        }

        return builder.ToString();
    }

    /// <summary>Up to 64 random ASCII characters, control characters included.</summary>
    public static string Noise(Random random)
    {
        // Exclusive bounds again: 0 to 63 characters, with codes 0 to 127.
        var chars = new char[random.Next(0, 64)];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)random.Next(0, 128);
        }

        return new string(chars);
    }
}
