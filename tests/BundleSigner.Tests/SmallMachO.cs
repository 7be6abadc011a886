/*
 * Provides both ends of the signer tests: SmallMachO builds an unsigned image, and SignatureView
 * takes a signed one apart. Neither calls the signer, so a mistake in the signer is not repeated
 * in the expected values. SignatureView.Read walks the load commands to find the signature, copies
 * out its blobs, and leaves the code directory's fields to be decoded from the Directory bytes
 * when a property is read. The Mach-O header and commands are little-endian, while everything
 * inside the signature is big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tether.BundleSigner.Tests;

/// <summary>
/// A small 64-bit Mach-O image written from the header layout, not by the signer: a header, __TEXT
/// (one section) and __LINKEDIT, with filler bytes, just over three pages long so the last page is a
/// part page.
/// </summary>
static class SmallMachO
{
    public const int Arm64 = 0x0100000C;
    public const int X86_64 = 0x01000007;
    public const uint Execute = 2;
    public const uint Dylib = 6;
    /// <summary>
    /// The __TEXT command takes 152 bytes, 72 for the segment and 80 for its one section;
    /// __LINKEDIT has no section and takes 72.
    /// </summary>
    public const int CommandsSize = 152 + 72;
    /// <summary>
    /// Commands start after the 32-byte header, so they end at 32 + 224 = 256. The tests expect the
    /// signature command here.
    /// </summary>
    public const int CommandsEnd = 32 + CommandsSize;
    public const int LinkEditOffset = 0x2000;
    /// <summary>
    /// Tests add field offsets to this to damage the __LINKEDIT command: 8 for its name, 48 for its
    /// file size.
    /// </summary>
    public const int LinkEditCommandAt = 32 + 152;

    /// <summary>The image; <paramref name="sectionOffset"/> is where __text's bytes start in the file.</summary>
    public static byte[] Build(uint fileType = Execute, int cpu = Arm64, int sectionOffset = 0x1000, int linkEditSize = 0x1234)
    {
        // By default 0x2000 + 0x1234 = 12852 bytes, three pages of 4096 and 564 bytes more.
        var image = new byte[LinkEditOffset + linkEditSize];
        // Fixed seeds make repeated builds identical, and a program's filler differs from a
        // library's.
        var random = new Random(fileType == Execute ? 11 : 17);
        // The bytes between the commands and the section stay zero, and that gap is the room for a
        // signature command: 3840 bytes by default. A sectionOffset beyond LinkEditOffset makes
        // the length negative and throws.
        random.NextBytes(image.AsSpan(sectionOffset, LinkEditOffset - sectionOffset));
        random.NextBytes(image.AsSpan(LinkEditOffset));
        var span = image.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], cpu);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], fileType);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], CommandsSize);

        var text = span[32..];
        // __TEXT maps the file from offset 0, header and commands included, up to where __LINKEDIT
        // starts.
        Segment(text, 152, "__TEXT", 0x100000000, 0x2000, 0, 0x2000, 1);
        var section = text[72..];
        Encoding.ASCII.GetBytes("__text").CopyTo(section);
        Encoding.ASCII.GetBytes("__TEXT").CopyTo(section[16..]);
        // As the segment maps file offset 0 to its base address, a section at file offset 0x1000
        // gets address 0x100001000.
        BinaryPrimitives.WriteUInt64LittleEndian(section[32..], 0x100000000 + (ulong)sectionOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(section[40..], (ulong)(LinkEditOffset - sectionOffset));
        BinaryPrimitives.WriteUInt32LittleEndian(section[48..], (uint)sectionOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(section[64..], 0x80000400);

        Segment(span[LinkEditCommandAt..], 72, "__LINKEDIT", 0x100002000, 0x2000, LinkEditOffset, linkEditSize, 0);
        return image;
    }

    /// <summary>
    /// Writes a 64-bit segment command at the start of the span. Name padding and skipped fields
    /// are not written, so the memory must already be zero, and a name may have at most 16
    /// characters.
    /// </summary>
    static void Segment(Span<byte> at, int size, string name, ulong address, ulong vmSize, long fileOffset, long fileSize, uint sections)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(at, 0x19);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], (uint)size);
        Encoding.ASCII.GetBytes(name).CopyTo(at[8..]);
        BinaryPrimitives.WriteUInt64LittleEndian(at[24..], address);
        BinaryPrimitives.WriteUInt64LittleEndian(at[32..], vmSize);
        BinaryPrimitives.WriteUInt64LittleEndian(at[40..], (ulong)fileOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(at[48..], (ulong)fileSize);
        BinaryPrimitives.WriteUInt32LittleEndian(at[56..], 5);
        BinaryPrimitives.WriteUInt32LittleEndian(at[60..], 5);
        BinaryPrimitives.WriteUInt32LittleEndian(at[64..], sections);
    }
}

/// <summary>
/// What a loader finds in a signed image, read straight from the bytes: the LC_CODE_SIGNATURE command,
/// the embedded signature's blobs and the code directory's fields, hashes and identifier.
/// </summary>
sealed class SignatureView
{
    public required int CommandCount { get; init; }
    /// <summary>
    /// Read keeps the last signature command it meets, so this count is what reveals a duplicate.
    /// </summary>
    public required int SignatureCommands { get; init; }
    public required long DataOffset { get; init; }
    public required long DataSize { get; init; }
    public required ulong LinkEditVmSize { get; init; }
    public required long LinkEditFileSize { get; init; }
    /// <summary>
    /// Keyed by the type in the signature's index: 0 is the code directory, 2 the requirements.
    /// Each value is the whole blob, its magic number and length included.
    /// </summary>
    public required Dictionary<uint, byte[]> Blobs { get; init; }
    public required byte[] Directory { get; init; }

    /// <summary>
    /// Offsets count from the start of the code directory blob, not from the signature or the file.
    /// </summary>
    uint Field(int at) => BinaryPrimitives.ReadUInt32BigEndian(Directory.AsSpan(at));

    public uint Flags => Field(12);
    public int HashOffset => (int)Field(16);
    public int SpecialSlots => (int)Field(24);
    public int CodeSlots => (int)Field(28);
    public long CodeLimit => Field(32);
    public (byte Size, byte Type, byte PageShift) Hashing => (Directory[36], Directory[37], Directory[39]);
    public ulong ExecSegmentFlags => BinaryPrimitives.ReadUInt64BigEndian(Directory.AsSpan(80));

    public string Identifier
    {
        get
        {
            var at = (int)Field(20);
            // The identifier ends at the first zero byte. Without one, IndexOf gives -1, the
            // length turns negative and GetString throws.
            return Encoding.UTF8.GetString(Directory, at, Array.IndexOf(Directory, (byte)0, at) - at);
        }
    }

    /// <summary>
    /// Page hashes run upward from HashOffset, starting with page 0.
    /// </summary>
    public byte[] PageHash(int page) => Directory.AsSpan(HashOffset + 32 * page, 32).ToArray();

    /// <summary>
    /// Special hashes run downward from HashOffset and count from 1: slot 1 is 32 bytes before it,
    /// slot 3 is 96. The slot is not checked against SpecialSlots, so a number beyond that count
    /// reads unrelated bytes.
    /// </summary>
    public byte[] SpecialHash(int slot) => Directory.AsSpan(HashOffset - 32 * slot, 32).ToArray();

    public static SignatureView Read(byte[] image)
    {
        var span = image.AsSpan();
        var count = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var at = 32;
        // Null marks a command that was not found, which zero could not tell from a real value.
        long? offset = null, size = null;
        var signatures = 0;
        ulong vmSize = 0;
        long fileSize = 0;
        for (var i = 0; i < count; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            if (command == 0x1D)
            {
                signatures++;
                offset = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]);
                size = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
            }
            else if (command == 0x19 && Encoding.ASCII.GetString(span.Slice(at + 8, 16)).TrimEnd('\0') == "__LINKEDIT")
            {
                vmSize = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 32)..]);
                fileSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 48)..]);
            }

            // Steps by the size each command states for itself, so commands of unknown kinds are
            // passed over.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
        }

        Assert.True(offset is not null && size is not null, "the image has no LC_CODE_SIGNATURE command");
        var signature = span.Slice((int)offset!.Value, (int)size!.Value);
        Assert.Equal(0xFADE0CC0u, BinaryPrimitives.ReadUInt32BigEndian(signature));
        var blobs = new Dictionary<uint, byte[]>();
        // The index starts at byte 12 of the signature, with 8 bytes per blob: its type, then its
        // offset.
        var blobCount = BinaryPrimitives.ReadUInt32BigEndian(signature[8..]);
        for (var i = 0; i < blobCount; i++)
        {
            var type = BinaryPrimitives.ReadUInt32BigEndian(signature[(12 + 8 * i)..]);
            // The offset counts from the start of the signature. The length read next includes the
            // blob's own 8-byte header, so the copy starts at the magic number.
            var blobAt = (int)BinaryPrimitives.ReadUInt32BigEndian(signature[(16 + 8 * i)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(signature[(blobAt + 4)..]);
            blobs[type] = signature.Slice(blobAt, length).ToArray();
        }

        // Checked before the lookup, so that a missing code directory fails with this message and
        // not with a KeyNotFoundException.
        Assert.True(blobs.ContainsKey(0), "the signature has no code directory");
        Assert.Equal(0xFADE0C02u, BinaryPrimitives.ReadUInt32BigEndian(blobs[0]));
        return new SignatureView
        {
            CommandCount = count,
            SignatureCommands = signatures,
            DataOffset = offset.Value,
            DataSize = size.Value,
            LinkEditVmSize = vmSize,
            LinkEditFileSize = fileSize,
            Blobs = blobs,
            Directory = blobs[0],
        };
    }
}
