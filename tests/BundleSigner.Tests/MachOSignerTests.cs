/*
 * Checks MachOSigner on images held in memory: SmallMachO builds the input, Sign returns the
 * signed bytes, and SignatureView reads the signature back without the signer's help.
 * AssertHashesMatch is the shared check that the hashes in a signature fit the image around it.
 * The tests cover a first signing, replacing a signature by a longer or shorter one, binding
 * outside hashes, and refusing images with a message that names the file. Many expected offsets
 * are worked out from SmallMachO's layout constants, so a change to that layout reaches these
 * tests.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tether.BundleSigner.Tests;

public class MachOSignerTests
{
    /// <summary>Every page hash and the requirement slot recomputed from the signed bytes.</summary>
    static void AssertHashesMatch(byte[] image, SignatureView view)
    {
        // Hashes are 32 bytes long, of type 2 (SHA-256), over pages of 2 to the power 12, that is
        // 4096 bytes.
        Assert.Equal(((byte)32, (byte)2, (byte)12), view.Hashing);
        // The hashed range stops where the signature starts, since a signature cannot contain a
        // hash of itself.
        Assert.Equal(view.DataOffset, view.CodeLimit);
        // Rounds up so that a part page gets a slot: 12864 bytes give (12864 + 4095) / 4096 = 4
        // pages.
        var pages = (int)((view.CodeLimit + 4095) / 4096);
        Assert.Equal(pages, view.CodeSlots);
        for (var page = 0; page < pages; page++)
        {
            var start = page * 4096;
            var length = (int)Math.Min(4096, view.CodeLimit - start);
            Assert.True(SHA256.HashData(image.AsSpan(start, length)).AsSpan().SequenceEqual(view.PageHash(page)), $"page {page} hash");
        }

        // The blob of type 2 is an empty requirement set: a magic number, its own length of 12 and
        // a count of zero. Special slot 2 holds its hash.
        var requirements = view.Blobs[2];
        Assert.Equal([0xFA, 0xDE, 0x0C, 0x01, 0, 0, 0, 12, 0, 0, 0, 0], requirements);
        Assert.Equal(SHA256.HashData(requirements), view.SpecialHash(2));
    }

    [Theory]
    [InlineData(SmallMachO.Execute, SmallMachO.Arm64, 0x4000)]
    [InlineData(SmallMachO.Execute, SmallMachO.X86_64, 0x1000)]
    [InlineData(SmallMachO.Dylib, SmallMachO.Arm64, 0x4000)]
    [InlineData(SmallMachO.Dylib, SmallMachO.X86_64, 0x1000)]
    public void An_unsigned_image_gets_a_signature_command_and_a_grown_link_edit_segment(uint fileType, int cpu, int vmPage)
    {
        var original = SmallMachO.Build(fileType, cpu);
        var signed = MachOSigner.Sign("fixture", original, "io.example.fixture").Image;
        var view = SignatureView.Read(signed);

        // The two segment commands that Build writes, plus the new signature command.
        Assert.Equal(3, view.CommandCount);
        // Offset 20 of the header holds the total size of the load commands. The new command takes
        // 16 bytes, so 224 becomes 240.
        Assert.Equal((uint)(SmallMachO.CommandsSize + 16), BinaryPrimitives.ReadUInt32LittleEndian(signed.AsSpan(20)));
        // The new command must follow directly on the old ones, because a reader steps from one
        // command to the next by size.
        Assert.Equal(0x1Du, BinaryPrimitives.ReadUInt32LittleEndian(signed.AsSpan(SmallMachO.CommandsEnd)));
        // The signature starts on a 16-byte boundary after the old end and is the end of the file and
        // of __LINKEDIT, whose memory size covers it in whole pages.
        Assert.Equal((original.Length + 15) / 16 * 16, view.DataOffset);
        // With the default image of 12852 bytes, the signature starts at 12864.
        Assert.Equal(signed.Length, view.DataOffset + view.DataSize);
        Assert.Equal(signed.Length - SmallMachO.LinkEditOffset, view.LinkEditFileSize);
        // Together with the range check below, this allows one value: the file size rounded up to
        // whole pages. A file size of 0x1500 would need 0x4000 with 0x4000-byte pages and 0x2000
        // with 0x1000-byte pages.
        Assert.Equal(0ul, view.LinkEditVmSize % (ulong)vmPage);
        Assert.InRange(view.LinkEditVmSize, (ulong)view.LinkEditFileSize, (ulong)(view.LinkEditFileSize + vmPage - 1));
        // Nothing else of the image moved.
        Assert.Equal(original.AsSpan(SmallMachO.CommandsEnd + 16).ToArray(), signed.AsSpan(SmallMachO.CommandsEnd + 16, original.Length - SmallMachO.CommandsEnd - 16).ToArray());
        // The gap up to the 16-byte boundary, 12 bytes here, lies inside the hashed range and must
        // be zero.
        Assert.All(signed[original.Length..(int)view.DataOffset], b => Assert.Equal(0, b));

        Assert.Equal("io.example.fixture", view.Identifier);
        Assert.Equal(MachOSigner.AdHocFlag, view.Flags & MachOSigner.AdHocFlag);
        Assert.Equal(fileType == SmallMachO.Execute ? 1ul : 0ul, view.ExecSegmentFlags);
        // With no Info.plist or seal hash passed, the slots stop at 2, the requirements. Slot 1
        // still exists because slots are found by position, and is filled with zeros.
        Assert.Equal(2, view.SpecialSlots);
        Assert.Equal(new byte[32], view.SpecialHash(1));
        AssertHashesMatch(signed, view);
    }

    [Fact]
    public void A_signature_is_replaced_in_place_whether_the_new_one_is_longer_or_shorter()
    {
        var original = SmallMachO.Build();
        var first = MachOSigner.Sign("fixture", original, "a").Image;
        var longer = MachOSigner.Sign("fixture", first, "io.example.a-much-longer-identifier-than-before").Image;
        var view = SignatureView.Read(longer);

        // Signing again must reuse the existing command; a second one would raise this count.
        Assert.Equal(1, view.SignatureCommands);
        // The old signature is not counted as code, so the new one starts at the same offset
        // whatever its length.
        Assert.Equal(SignatureView.Read(first).DataOffset, view.DataOffset);
        Assert.True(longer.Length > first.Length);
        Assert.Equal(longer.Length, view.DataOffset + view.DataSize);
        Assert.Equal(longer.Length - SmallMachO.LinkEditOffset, view.LinkEditFileSize);
        AssertHashesMatch(longer, view);

        // Back to the first identifier: the very bytes of the first signing, nothing of the longer one left.
        Assert.Equal(first, MachOSigner.Sign("fixture", longer, "a").Image);
    }

    [Fact]
    public void Special_slots_bind_the_info_plist_and_the_resource_seal()
    {
        // Sign takes finished hashes, not file contents, so any two different 32-byte values serve
        // here.
        var info = SHA256.HashData("info"u8);
        var seal = SHA256.HashData("seal"u8);
        var signed = MachOSigner.Sign("fixture", SmallMachO.Build(), "io.example.app", info, seal);
        var view = SignatureView.Read(signed.Image);

        // The seal's slot is number 3, so giving a seal raises the count from 2 to 3.
        Assert.Equal(3, view.SpecialSlots);
        Assert.Equal(info, view.SpecialHash(1));
        Assert.Equal(seal, view.SpecialHash(3));
        AssertHashesMatch(signed.Image, view);
        // The returned hash is the cut SHA-256 of the code directory, the same form the bundle's
        // seal records for a library.
        Assert.Equal(SHA256.HashData(view.Directory)[..20], signed.CodeDirectoryHash);
    }

    /// <summary>
    /// Each row has a label that also becomes the file name in the error, a function that builds
    /// the image when the test runs, and a fragment of the expected reason.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refusals => new()
    {
        { "text", () => "hello, this is a plain text file and not a program at all"u8.ToArray(), "not a Mach-O file" },
        { "universal", () => [0xCA, 0xFE, 0xBA, 0xBE, 0, 0, 0, 2, .. new byte[40]], "universal (fat) file" },
        { "32-bit", () => [0xCE, 0xFA, 0xED, 0xFE, .. new byte[40]], "32-bit Mach-O" },
        { "short", () => [0xCF, 0xFA, 0xED, 0xFE], "too short" },
        // __text starts right after the load commands, leaving no 16 free bytes for one more command.
        { "no room", () => SmallMachO.Build(sectionOffset: SmallMachO.CommandsEnd + 8), "no room for a code signature command" },
        { "trailing bytes", () => [.. SmallMachO.Build(), 1, 2, 3], "data outside the segments" },
        {
            "commands past the end", () =>
            {
                var image = SmallMachO.Build();
                // Claims 12852 bytes of commands. They start after the 32-byte header, so they
                // would end 32 bytes past the end of the file.
                BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(20), (uint)image.Length);
                return image;
            },
            "run past the end of the file"
        },
        {
            "no link edit", () =>
            {
                var image = SmallMachO.Build();
                var name = image.AsSpan(SmallMachO.LinkEditCommandAt + 8, 16);
                // The name is cleared first because the new one is shorter; without this the field
                // would read "__DATAEDIT".
                name.Clear();
                "__DATA"u8.CopyTo(name);
                return image;
            },
            "no __LINKEDIT segment"
        },
        {
            "data after the signature", () =>
            {
                var signed = MachOSigner.Sign("fixture", SmallMachO.Build(), "a").Image;
                var longer = new byte[signed.Length + 64];
                signed.CopyTo(longer, 0);
                // Offset 48 of the segment command is its file size. Growing it with the file
                // keeps the 64 extra bytes inside __LINKEDIT, so this case is not refused as data
                // outside the segments, like the trailing bytes above.
                var fileSize = BinaryPrimitives.ReadUInt64LittleEndian(longer.AsSpan(SmallMachO.LinkEditCommandAt + 48));
                BinaryPrimitives.WriteUInt64LittleEndian(longer.AsSpan(SmallMachO.LinkEditCommandAt + 48), fileSize + 64);
                return longer;
            },
            "is not the end of __LINKEDIT and of the file"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Images_it_cannot_sign_soundly_are_refused_by_name(string what, Func<byte[]> image, string reason)
    {
        var error = Assert.Throws<SigningException>(() => MachOSigner.Sign($"Contents/MacOS/{what}", image(), "a"));
        Assert.StartsWith($"Contents/MacOS/{what}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
