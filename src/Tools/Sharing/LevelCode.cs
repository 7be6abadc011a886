using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Tools.Sharing;

/// <summary>
/// A level in one line of text, to paste into a chat or a link: "TL2." and then, in URL-safe base64, a
/// checksum, the length of what follows and the level in the editor's own terms (see
/// <see cref="CompactLevel"/>), compressed where that makes it shorter. A level the editor cannot
/// represent goes as "TL1.", whose level is its name, scene and record as text, compressed; both are
/// read. The version in the clear says at once whether this game can read a code; the length tells a
/// code cut short from one altered, and the checksum catches any changed character.
/// </summary>
public static class LevelCode
{
    /// <summary>The version of the code this game writes and the newest it reads.</summary>
    public const int Version = 2;

    // The first byte of a version 2 level: how the rest is packed.
    private const byte Plain = 0;
    private const byte Compressed = 1;

    private const string Prefix = "TL";
    private const int HeaderBytes = 8;

    // A level of the editor's sizes compresses to a few kilobytes at most; a longer code is refused unread.
    private const int MaxCodeLength = 64 * 1024;

    public static string Encode(SharedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (CompactLevel.Write(level) is { } compact)
        {
            var packed = Compress(compact);
            var body = new byte[1 + Math.Min(compact.Length, packed.Length)];
            body[0] = packed.Length < compact.Length ? Compressed : Plain;
            (packed.Length < compact.Length ? packed : compact).CopyTo(body, 1);
            return Framed(body);
        }

        return Text(level);
    }

    /// <summary>A version 2 code of a body (its packing byte, then the level): the checksum and the length go before it.</summary>
    internal static string Framed(byte[] body)
    {
        var length = new List<byte>(5);
        for (var n = (uint)body.Length; ; n >>= 7)
        {
            length.Add((byte)(n >= 0x80 ? n | 0x80 : n));
            if (n < 0x80)
            {
                break;
            }
        }

        var code = new byte[4 + length.Count + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(code, Crc32(body));
        length.CopyTo(code, 4);
        body.CopyTo(code, 4 + length.Count);
        return Prefix + "2." + Base64Url(code);
    }

    /// <summary>A code of the first version, which carries any level: its texts, compressed.</summary>
    internal static string Text(SharedLevel level)
    {
        var payload = new JsonObject
        {
            ["n"] = level.Name,
            ["s"] = JsonNode.Parse(level.SceneText),
            ["r"] = JsonNode.Parse(level.RecordText),
        };
        var body = Compress(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        var bytes = new byte[HeaderBytes + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, Crc32(body));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), body.Length);
        body.CopyTo(bytes, HeaderBytes);
        return Prefix + "1." + Base64Url(bytes);
    }

    /// <summary>Reads a code; throws <see cref="FormatException"/> saying whether it was cut short, altered or newer.</summary>
    public static SharedLevel Decode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length > MaxCodeLength)
        {
            throw new FormatException($"the level code is {code.Length} characters long; a level code is at most {MaxCodeLength}");
        }

        // A code pasted from a chat may come wrapped over lines or with spaces around it, broken with
        // invisible zero-width spaces where a window wraps a long word, or after a byte-order mark.
        var text = new StringBuilder(code.Length);
        foreach (var c in code)
        {
            if (!char.IsWhiteSpace(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format)
            {
                text.Append(c);
            }
        }

        var compact = text.ToString();
        var dot = compact.IndexOf('.', StringComparison.Ordinal);
        if (!compact.StartsWith(Prefix, StringComparison.Ordinal) || dot < Prefix.Length + 1
            || !int.TryParse(compact.AsSpan(Prefix.Length, dot - Prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
        {
            throw new FormatException("this is not a level code: a level code starts with TL2. (or TL1.)");
        }

        if (version > Version)
        {
            throw new FormatException($"the level code is from a newer version of the game (code version {version}; this game reads up to {Version})");
        }

        if (version < 1)
        {
            throw new FormatException($"the level code names version {version}, which no game writes");
        }

        var bytes = FromBase64Url(compact.AsSpan(dot + 1), dot + 1);
        return version == 1 ? ReadText(bytes) : ReadCompact(bytes);
    }

    private static SharedLevel ReadCompact(byte[] bytes)
    {
        if (bytes.Length < 5)
        {
            throw new FormatException("the level code is cut short: it ends before its length");
        }

        var length = 0L;
        var at = 4;
        for (var shift = 0; ; shift += 7)
        {
            if (at == bytes.Length)
            {
                throw new FormatException("the level code is cut short: it ends before its length");
            }

            if (shift > 28)
            {
                throw new FormatException("the level code was altered: its length is no length");
            }

            var b = bytes[at++];
            length |= (long)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }

        var body = Body(bytes.AsSpan(at), length, bytes);
        try
        {
            return body[0] switch
            {
                Plain => CompactLevel.Read(body[1..]),
                Compressed => CompactLevel.Read(Decompress(body[1..])),
                _ => throw new FormatException(FormattableString.Invariant($"the level code holds its level in a form ({body[0]}) this game does not know")),
            };
        }
        catch (InvalidDataException e)
        {
            throw new FormatException("the level code holds no readable level: " + e.Message, e);
        }
    }

    // What follows the header, once it is as long as the header says and its checksum matches.
    private static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> body, long length, byte[] bytes)
    {
        if (length < 1 || body.Length > length)
        {
            throw new FormatException("the level code was altered: it is longer than it says");
        }

        if (body.Length < length)
        {
            throw new FormatException(FormattableString.Invariant($"the level code is cut short: it holds {body.Length} of its {length} bytes"));
        }

        if (Crc32(body) != BinaryPrimitives.ReadUInt32BigEndian(bytes))
        {
            throw new FormatException("the level code was altered: its checksum does not match");
        }

        return body;
    }

    private static SharedLevel ReadText(byte[] bytes)
    {
        if (bytes.Length < HeaderBytes)
        {
            throw new FormatException("the level code is cut short: it ends before its length");
        }

        var body = Body(bytes.AsSpan(HeaderBytes), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)), bytes);
        try
        {
            var payload = SceneText.Parse(Decompress(body)) as JsonObject ?? throw new FormatException("the level code holds no level");
            var name = payload["n"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : throw new FormatException("the level code names no level");
            var scene = payload["s"] as JsonObject ?? throw new FormatException("the level code holds no scene");
            var record = payload["r"] as JsonObject ?? throw new FormatException("the level code holds no level record");
            return new SharedLevel(name, scene.ToJsonString(), record.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // The checksum matched, so this code was made wrongly rather than changed on its way.
            throw new FormatException("the level code holds no readable level: " + e.Message, e);
        }
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(data);
        }

        return output.ToArray();
    }

    private static byte[] Decompress(ReadOnlySpan<byte> body)
    {
        using var input = new MemoryStream(body.ToArray());
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = brotli.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, read);

            // Unpacked, a level is a few dozen kilobytes; anything far larger was made to fill memory.
            if (output.Length > LevelPackage.MaxBytes)
            {
                throw new InvalidDataException("it unpacks to more than a level file may hold");
            }
        }

        return output.ToArray();
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(ReadOnlySpan<char> text, int offset)
    {
        var standard = new StringBuilder(text.Length + 3);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            standard.Append(c switch
            {
                '-' => '+',
                '_' => '/',
                (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') => c,
                _ => throw new FormatException(FormattableString.Invariant($"the level code was altered: '{c}' at character {offset + i + 1} is not part of a level code")),
            });
        }

        if (standard.Length % 4 == 1)
        {
            // No whole number of bytes ends there: the last character was cut off or one added.
            throw new FormatException("the level code is cut short: it ends in the middle of a byte");
        }

        standard.Append('=', (4 - (standard.Length % 4)) % 4);
        return Convert.FromBase64String(standard.ToString());
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
