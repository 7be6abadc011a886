using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tether.BundleSigner;

/// <summary>A file the signer will not sign, with the reason; the message names the file.</summary>
public sealed class SigningException(string message) : Exception(message);

/// <summary>A signed image and the code directory in it (whose hash identifies the code).</summary>
public sealed record SignedImage(byte[] Image, byte[] CodeDirectory)
{
    /// <summary>What a bundle's seal records for nested code: the first 20 bytes of the directory's SHA-256.</summary>
    public byte[] CodeDirectoryHash => SHA256.HashData(CodeDirectory)[..20];
}

/// <summary>
/// Ad-hoc signs one thin 64-bit Mach-O image: a signature with no certificate, whose code directory
/// holds the SHA-256 of every 4 KiB page of the file up to the signature and of the files bound to it
/// (the bundle's Info.plist and resource seal). The signature is the last thing in the file, inside
/// __LINKEDIT; an image without one gets a LC_CODE_SIGNATURE command in the free space after its load
/// commands, and one that has one (the linker's, the SDK's, or an earlier run of this) has it replaced.
/// All multi-byte fields of the signature are big-endian; the Mach-O headers are little-endian.
/// </summary>
public static class MachOSigner
{
    public const int PageShift = 12;
    public const int PageSize = 1 << PageShift;

    // Mach-O.
    const uint Magic64 = 0xFEEDFACF;
    const uint FileTypeExecute = 2;
    const uint SegmentCommand64 = 0x19;
    const uint CodeSignatureCommand = 0x1D;
    const int CpuArm64 = 0x0100000C;
    const int HeaderSize = 32;
    const int LinkEditDataCommandSize = 16;

    // Code signature blobs and slots.
    public const uint EmbeddedSignatureMagic = 0xFADE0CC0;
    public const uint CodeDirectoryMagic = 0xFADE0C02;
    public const uint RequirementsMagic = 0xFADE0C01;
    public const uint BlobWrapperMagic = 0xFADE0B01;
    public const uint CodeDirectorySlot = 0;
    public const uint RequirementsSlot = 2;
    public const uint SignatureSlot = 0x10000;
    public const int InfoPlistSpecialSlot = 1;
    public const int RequirementsSpecialSlot = 2;
    public const int ResourcesSpecialSlot = 3;
    public const uint AdHocFlag = 0x2;
    public const uint ExecSegmentMainBinary = 0x1;
    const uint CodeDirectoryVersion = 0x20400; // with the executable-segment fields
    const int CodeDirectoryHeaderSize = 88;
    const byte HashTypeSha256 = 2;
    const int HashSize = 32;

    /// <summary>An empty requirement set: ad-hoc code states no requirement of its own.</summary>
    public static byte[] EmptyRequirements()
    {
        var blob = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(blob, RequirementsMagic);
        BinaryPrimitives.WriteUInt32BigEndian(blob.AsSpan(4), 12);
        return blob;
    }

    /// <summary>
    /// Signs <paramref name="image"/> (named <paramref name="name"/> in refusals) under
    /// <paramref name="identifier"/>. <paramref name="infoPlistHash"/> and <paramref name="resourcesHash"/>
    /// are the SHA-256 of the bundle's Info.plist and resource seal for a bundle's main executable, and
    /// null for other code.
    /// </summary>
    public static SignedImage Sign(string name, byte[] image, string identifier, byte[]? infoPlistHash = null, byte[]? resourcesHash = null)
    {
        if (identifier.Length == 0 || identifier.Contains('\0', StringComparison.Ordinal))
        {
            throw new SigningException($"{name}: the signing identifier must be a non-empty string without NUL characters");
        }

        var layout = Layout.Read(name, image);
        var identifierBytes = Encoding.UTF8.GetBytes(identifier);
        var specialSlots = resourcesHash is not null ? ResourcesSpecialSlot : RequirementsSpecialSlot;
        var requirements = EmptyRequirements();

        // The code limit is where the signature starts: the old signature's place, or the end of the file
        // (rounded up to 16 bytes) for an image signed for the first time.
        var codeLimit = layout.SignatureOffset ?? Align(image.Length, 16);
        if (codeLimit > uint.MaxValue)
        {
            throw new SigningException($"{name}: images of 4 GiB and more are not supported");
        }

        var codeSlots = (int)((codeLimit + PageSize - 1) / PageSize);
        var hashOffset = CodeDirectoryHeaderSize + identifierBytes.Length + 1 + specialSlots * HashSize;
        var directoryLength = hashOffset + codeSlots * HashSize;
        const int blobCount = 3;
        var directoryAt = 12 + blobCount * 8;
        var requirementsAt = directoryAt + directoryLength;
        var wrapperAt = requirementsAt + requirements.Length;
        var signatureLength = wrapperAt + 8;
        var dataSize = Align(signatureLength, 16);

        var signed = new byte[codeLimit + dataSize];
        Array.Copy(image, signed, Math.Min(image.Length, codeLimit));
        var header = signed.AsSpan();
        if (layout.SignatureCommandAt is not int commandAt)
        {
            commandAt = HeaderSize + layout.CommandsSize;
            BinaryPrimitives.WriteUInt32LittleEndian(header[commandAt..], CodeSignatureCommand);
            BinaryPrimitives.WriteUInt32LittleEndian(header[(commandAt + 4)..], LinkEditDataCommandSize);
            BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)(layout.CommandCount + 1));
            BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)(layout.CommandsSize + LinkEditDataCommandSize));
        }

        BinaryPrimitives.WriteUInt32LittleEndian(header[(commandAt + 8)..], (uint)codeLimit);
        BinaryPrimitives.WriteUInt32LittleEndian(header[(commandAt + 12)..], (uint)dataSize);
        var linkEditSize = codeLimit + dataSize - layout.LinkEditFileOffset;
        var vmPage = layout.CpuType == CpuArm64 ? 0x4000 : 0x1000;
        BinaryPrimitives.WriteUInt64LittleEndian(header[(layout.LinkEditCommandAt + 32)..], (ulong)Align(linkEditSize, vmPage));
        BinaryPrimitives.WriteUInt64LittleEndian(header[(layout.LinkEditCommandAt + 48)..], (ulong)linkEditSize);

        // The code directory, hashing the file as it now is up to the signature.
        var directory = new byte[directoryLength];
        var cd = directory.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(cd, CodeDirectoryMagic);
        BinaryPrimitives.WriteUInt32BigEndian(cd[4..], (uint)directoryLength);
        BinaryPrimitives.WriteUInt32BigEndian(cd[8..], CodeDirectoryVersion);
        BinaryPrimitives.WriteUInt32BigEndian(cd[12..], AdHocFlag);
        BinaryPrimitives.WriteUInt32BigEndian(cd[16..], (uint)hashOffset);
        BinaryPrimitives.WriteUInt32BigEndian(cd[20..], CodeDirectoryHeaderSize);
        BinaryPrimitives.WriteUInt32BigEndian(cd[24..], (uint)specialSlots);
        BinaryPrimitives.WriteUInt32BigEndian(cd[28..], (uint)codeSlots);
        BinaryPrimitives.WriteUInt32BigEndian(cd[32..], (uint)codeLimit);
        cd[36] = HashSize;
        cd[37] = HashTypeSha256;
        cd[38] = 0; // platform
        cd[39] = PageShift;
        // 40: spare, 44: scatter offset, 48: team offset, 52: spare, 56: 64-bit code limit (unused below 4 GiB).
        BinaryPrimitives.WriteUInt64BigEndian(cd[64..], (ulong)layout.TextFileOffset);
        BinaryPrimitives.WriteUInt64BigEndian(cd[72..], (ulong)layout.TextFileSize);
        BinaryPrimitives.WriteUInt64BigEndian(cd[80..], layout.FileType == FileTypeExecute ? ExecSegmentMainBinary : 0);
        identifierBytes.CopyTo(cd[CodeDirectoryHeaderSize..]);

        void Special(int slot, byte[]? hash)
        {
            if (hash is null)
            {
                return;
            }

            if (hash.Length != HashSize)
            {
                throw new ArgumentException($"special slot {slot} takes a SHA-256 hash", nameof(hash));
            }

            hash.CopyTo(directory, hashOffset - slot * HashSize);
        }

        Special(InfoPlistSpecialSlot, infoPlistHash);
        Special(RequirementsSpecialSlot, SHA256.HashData(requirements));
        Special(ResourcesSpecialSlot, resourcesHash);
        for (var page = 0; page < codeSlots; page++)
        {
            var start = (long)page * PageSize;
            var length = (int)Math.Min(PageSize, codeLimit - start);
            SHA256.HashData(signed.AsSpan((int)start, length), cd[(hashOffset + page * HashSize)..]);
        }

        // The embedded signature: an index of blobs, then the blobs. The empty wrapper stands where a
        // certificate signature would be.
        var superBlob = signed.AsSpan((int)codeLimit);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob, EmbeddedSignatureMagic);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob[4..], (uint)signatureLength);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob[8..], blobCount);
        (uint Type, int At)[] index = [(CodeDirectorySlot, directoryAt), (RequirementsSlot, requirementsAt), (SignatureSlot, wrapperAt)];
        for (var i = 0; i < index.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(superBlob[(12 + i * 8)..], index[i].Type);
            BinaryPrimitives.WriteUInt32BigEndian(superBlob[(16 + i * 8)..], (uint)index[i].At);
        }

        directory.CopyTo(superBlob[directoryAt..]);
        requirements.CopyTo(superBlob[requirementsAt..]);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob[wrapperAt..], BlobWrapperMagic);
        BinaryPrimitives.WriteUInt32BigEndian(superBlob[(wrapperAt + 4)..], 8);
        return new SignedImage(signed, directory);
    }

    /// <summary>Whether <paramref name="start"/> begins like a Mach-O file of any kind (thin, universal, 32-bit).</summary>
    public static bool LooksLikeMachO(ReadOnlySpan<byte> start) =>
        start.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(start) is Magic64 or 0xFEEDFACE or 0xBEBAFECA or 0xCAFEBABE;

    static long Align(long value, long to) => (value + to - 1) / to * to;

    /// <summary>Where the signer has to write in an image, found by walking its load commands.</summary>
    sealed record Layout(
        int CpuType,
        uint FileType,
        int CommandCount,
        int CommandsSize,
        long TextFileOffset,
        long TextFileSize,
        int LinkEditCommandAt,
        long LinkEditFileOffset,
        int? SignatureCommandAt,
        long? SignatureOffset)
    {
        public static Layout Read(string name, byte[] image)
        {
            if (image.Length < HeaderSize)
            {
                throw new SigningException($"{name}: too short for a Mach-O file ({image.Length} bytes)");
            }

            var magic = BinaryPrimitives.ReadUInt32LittleEndian(image);
            switch (magic)
            {
                case 0xBEBAFECA or 0xCAFEBABE:
                    throw new SigningException($"{name}: a universal (fat) file; sign each processor's image before joining them");
                case 0xFEEDFACE:
                    throw new SigningException($"{name}: a 32-bit Mach-O file; only 64-bit images are signed");
                case Magic64:
                    break;
                default:
                    throw new SigningException($"{name}: not a Mach-O file (it starts 0x{magic:x8})");
            }

            var span = image.AsSpan();
            var cpu = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
            var fileType = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            var count = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            if (HeaderSize + (long)size > image.Length)
            {
                throw new SigningException($"{name}: its load commands ({size} bytes) run past the end of the file");
            }

            long? text = null, textSize = null, linkEdit = null, linkEditEnd = null, signature = null, signatureEnd = null;
            int? linkEditAt = null, signatureAt = null;
            ulong linkEditAddress = 0, highestAddress = 0;
            long firstContent = image.Length;
            var at = HeaderSize;
            for (var i = 0; i < count; i++)
            {
                if (at + 8 > HeaderSize + size)
                {
                    throw new SigningException($"{name}: load command {i} starts past the {size} bytes of load commands");
                }

                var command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                var commandSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
                if (commandSize < 8 || commandSize % 8 != 0 || at + (long)commandSize > HeaderSize + size)
                {
                    throw new SigningException($"{name}: load command {i} (0x{command:x}) has a bad size {commandSize}");
                }

                if (command == SegmentCommand64)
                {
                    var segment = Encoding.ASCII.GetString(span.Slice(at + 8, 16)).TrimEnd('\0');
                    var address = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 24)..]);
                    var fileOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 40)..]);
                    var fileSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 48)..]);
                    var sections = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 64)..]);
                    if (72 + sections * 80L > commandSize)
                    {
                        throw new SigningException($"{name}: segment {segment} lists more sections than its command holds");
                    }

                    highestAddress = Math.Max(highestAddress, address);
                    if (fileSize > 0 && fileOffset > 0)
                    {
                        firstContent = Math.Min(firstContent, fileOffset);
                    }

                    for (var s = 0; s < sections; s++)
                    {
                        var section = at + 72 + s * 80;
                        var sectionOffset = BinaryPrimitives.ReadUInt32LittleEndian(span[(section + 48)..]);
                        var sectionType = BinaryPrimitives.ReadUInt32LittleEndian(span[(section + 64)..]) & 0xFF;
                        var zeroFill = sectionType is 0x1 or 0xC or 0x12;
                        if (sectionOffset > 0 && !zeroFill)
                        {
                            firstContent = Math.Min(firstContent, sectionOffset);
                        }
                    }

                    if (segment == "__TEXT")
                    {
                        (text, textSize) = (fileOffset, fileSize);
                    }
                    else if (segment == "__LINKEDIT")
                    {
                        (linkEdit, linkEditEnd, linkEditAt, linkEditAddress) = (fileOffset, fileOffset + fileSize, at, address);
                    }
                }
                else if (command == CodeSignatureCommand)
                {
                    signatureAt = at;
                    signature = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]);
                    signatureEnd = signature + BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
                }

                at += commandSize;
            }

            if (text is null || textSize is null)
            {
                throw new SigningException($"{name}: has no __TEXT segment");
            }

            if (linkEdit is null || linkEditEnd is null || linkEditAt is null)
            {
                throw new SigningException($"{name}: has no __LINKEDIT segment to hold a signature");
            }

            if (linkEditAddress < highestAddress)
            {
                throw new SigningException($"{name}: __LINKEDIT is not its last segment, so it cannot grow to hold a signature");
            }

            if (linkEditEnd != image.Length)
            {
                throw new SigningException($"{name}: __LINKEDIT ends at byte {linkEditEnd} but the file has {image.Length} bytes; data outside the segments would be left unsigned");
            }

            if (signature is not null)
            {
                if (signature < linkEdit || signatureEnd != image.Length)
                {
                    throw new SigningException($"{name}: its signature (bytes {signature} to {signatureEnd}) is not the end of __LINKEDIT and of the file ({image.Length} bytes)");
                }
            }
            else
            {
                var free = HeaderSize + size;
                if (free + LinkEditDataCommandSize > firstContent || span.Slice((int)free, LinkEditDataCommandSize).ContainsAnyExcept((byte)0))
                {
                    throw new SigningException($"{name}: no room for a code signature command after its load commands (they end at byte {free}, its contents start at byte {firstContent}); relink it with -headerpad");
                }
            }

            return new Layout(cpu, fileType, (int)count, (int)size, text.Value, textSize.Value, linkEditAt.Value, linkEdit.Value, signatureAt, signature);
        }
    }
}
