using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tether.Tools.Sharing;

/// <summary>
/// A level in one line of text, to paste into a chat or a link: "TL1." and then, in URL-safe base64, a
/// checksum, the length of what follows and the level (its name, scene and record, compressed). The
/// version in the clear says at once whether this game can read a code; the length tells a code cut
/// short from one altered, and the checksum catches any changed character.
/// </summary>
public static class LevelCode
{
    /// <summary>The version of the code this game writes and the newest it reads.</summary>
    public const int Version = 1;

    private const string Prefix = "TL";
    private const int HeaderBytes = 8;

    // A level of the editor's sizes compresses to a few kilobytes at most; a longer code is refused unread.
    private const int MaxCodeLength = 64 * 1024;

    public static string Encode(SharedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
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
        return Prefix + Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Base64Url(bytes);
    }

    /// <summary>Reads a code; throws <see cref="FormatException"/> saying whether it was cut short, altered or newer.</summary>
    public static SharedLevel Decode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length > MaxCodeLength)
        {
            throw new FormatException($"the level code is {code.Length} characters long; a level code is at most {MaxCodeLength}");
        }

        // A code pasted from a chat may come wrapped over lines or with spaces around it.
        var text = new StringBuilder(code.Length);
        foreach (var c in code)
        {
            if (!char.IsWhiteSpace(c))
            {
                text.Append(c);
            }
        }

        var compact = text.ToString();
        var dot = compact.IndexOf('.', StringComparison.Ordinal);
        if (!compact.StartsWith(Prefix, StringComparison.Ordinal) || dot < Prefix.Length + 1
            || !int.TryParse(compact.AsSpan(Prefix.Length, dot - Prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
        {
            throw new FormatException("this is not a level code: a level code starts with TL1.");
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
        if (bytes.Length < HeaderBytes)
        {
            throw new FormatException("the level code is cut short: it ends before its length");
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4));
        var body = bytes.AsSpan(HeaderBytes);
        if (length < 0 || body.Length > length)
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

        try
        {
            var payload = JsonNode.Parse(Decompress(body)) as JsonObject ?? throw new FormatException("the level code holds no level");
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
