using System.Text;

namespace Tether.Testing;

/// <summary>
/// Damages a file's bytes the way disks, transfers and other programs do: cut short, bits flipped,
/// bytes replaced, a byte-order mark put in front, a run repeated, text in another encoding.
/// </summary>
internal static class ByteMutator
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>One damage of <paramref name="bytes"/>, picked by <paramref name="random"/>.</summary>
    public static byte[] Mutate(Random random, byte[] bytes)
    {
        switch (random.Next(8))
        {
            case 0:
                // Cut short anywhere, the empty file included.
                return bytes[..random.Next(bytes.Length)];
            case 1:
                {
                    var flipped = (byte[])bytes.Clone();
                    for (var n = random.Next(1, 4); n > 0 && flipped.Length > 0; n--)
                    {
                        flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                    }

                    return flipped;
                }

            case 2:
                {
                    var replaced = (byte[])bytes.Clone();
                    if (replaced.Length > 0)
                    {
                        var at = random.Next(replaced.Length);
                        random.NextBytes(replaced.AsSpan(at, Math.Min(replaced.Length - at, random.Next(1, 16))));
                    }

                    return replaced;
                }

            case 3:
                return [.. Bom, .. bytes];
            case 4:
                {
                    // A run of the file repeated in place, as a torn write over an older copy leaves it.
                    var at = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                    var run = bytes[at..Math.Min(bytes.Length, at + random.Next(1, 64))];
                    return [.. bytes[..at], .. run, .. run, .. bytes[at..]];
                }

            case 5:
                // The same text saved as UTF-16 by another program.
                return Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes));
            case 6:
                {
                    var noise = new byte[random.Next(0, 128)];
                    random.NextBytes(noise);
                    return noise;
                }

            default:
                {
                    var text = Encoding.UTF8.GetString(bytes);
                    return Encoding.UTF8.GetBytes(TextMutator.Mutate(random, text));
                }
        }
    }

    /// <summary>Truncations of <paramref name="bytes"/> every <paramref name="step"/> bytes, from empty to all but the last byte.</summary>
    public static IEnumerable<byte[]> Truncations(byte[] bytes, int step)
    {
        for (var length = 0; length < bytes.Length; length += step)
        {
            yield return bytes[..length];
        }
    }
}
