/*
 * Builds a small Game.app in a temporary directory, has AppBundleSigner sign it on disk, and reads
 * the files back to check what was written. WriteApp lays out a sound bundle, which a test may
 * then damage before it calls Sign. The seal is parsed as XML through Dict and Data, and the
 * signatures inside the Mach-O files through SignatureView, so the expected hashes are recomputed
 * here from the bytes on disk. Order matters to the checks: the library's hash goes into the seal,
 * and the seal's hash goes into the program.
 */
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Tether.BundleSigner.Tests;

public sealed class AppBundleSignerTests : IDisposable
{
    /// <summary>
    /// The program is signed under this bundle identifier, while the library gets its file name
    /// without the extension. The refusal cases edit this text by exact string replacement, so a
    /// change to its keys or closing tags must be matched there.
    /// </summary>
    const string InfoPlist = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleExecutable</key>
          <string>game</string>
          <key>CFBundleIdentifier</key>
          <string>io.example.Game</string>
        </dict>
        </plist>
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees files
    /// that another has signed or damaged.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("bundle-signer-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Contents(string relative = "") => Path.Combine(root, "Game.app", "Contents", relative);

    void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Contents(relative))!);
        File.WriteAllBytes(Contents(relative), bytes);
    }

    /// <summary>An app with a program, a library beside it, resources (one with a name that needs escaping) and a stale seal.</summary>
    void WriteApp(string info = InfoPlist)
    {
        Write("Info.plist", Encoding.UTF8.GetBytes(info));
        Write("PkgInfo", "APPL????"u8.ToArray());
        Write("MacOS/game", SmallMachO.Build(SmallMachO.Execute));
        Write("MacOS/libthing.dylib", SmallMachO.Build(SmallMachO.Dylib));
        Write("Resources/Game.icns", "icns and more"u8.ToArray());
        Write("Resources/content/levels/a b&c.json", "{}"u8.ToArray());
        // This text is no property list, so the seal test could not parse the file if signing left
        // it in place.
        Write("_CodeSignature/CodeResources", "left from an earlier build"u8.ToArray());
    }

    /// <summary>The top-level dictionaries of the seal: key to value element.</summary>
    static Dictionary<string, XElement> Dict(XElement dict)
    {
        // A property list dictionary alternates key and value elements, so entry i is a key and i
        // + 1 its value. Only direct children are taken; a nested dictionary stays an element for
        // another call to Dict.
        var items = dict.Elements().ToList();
        var result = new Dictionary<string, XElement>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            // Value gives the unescaped text, so a key written with &amp; is looked up with a
            // plain '&'.
            result[items[i].Value] = items[i + 1];
        }

        return result;
    }

    static byte[] Data(XElement element)
    {
        Assert.Equal("data", element.Name.LocalName);
        return Convert.FromBase64String(element.Value);
    }

    [Fact]
    public void The_seal_covers_every_resource_and_the_program_binds_it_and_the_info_plist()
    {
        WriteApp();
        var signature = AppBundleSigner.Sign(Path.Combine(root, "Game.app"));

        // The library comes first because the seal records its finished signature; the program
        // comes last because it binds the finished seal.
        Assert.Equal([("MacOS/libthing.dylib", "libthing"), ("MacOS/game", "io.example.Game")], signature.Code);
        // The two files under Resources are counted; the library is sealed too, but as code.
        Assert.Equal(2, signature.SealedResources);
        var sealBytes = File.ReadAllBytes(Contents("_CodeSignature/CodeResources"));
        var seal = Dict(XDocument.Parse(Encoding.UTF8.GetString(sealBytes)).Root!.Element("dict")!);
        var files = Dict(seal["files"]);
        var files2 = Dict(seal["files2"]);

        // The program, Info.plist, PkgInfo and the seal itself stay out; the earlier seal is gone.
        Assert.Equal(["MacOS/libthing.dylib", "Resources/Game.icns", "Resources/content/levels/a b&c.json"], files2.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Resources/Game.icns", "Resources/content/levels/a b&c.json"], files.Keys.Order(StringComparer.Ordinal));
        foreach (var resource in new[] { "Resources/Game.icns", "Resources/content/levels/a b&c.json" })
        {
            var bytes = File.ReadAllBytes(Contents(resource));
            var hashes = Dict(files2[resource]);
            // An entry in files2 is a dictionary with a SHA-1 and a SHA-256 hash, while the same
            // path in files holds the SHA-1 data directly.
            Assert.Equal(SHA1.HashData(bytes), Data(hashes["hash"]));
            Assert.Equal(SHA256.HashData(bytes), Data(hashes["hash2"]));
            Assert.Equal(SHA1.HashData(bytes), Data(files[resource]));
        }

        // The library is recorded by its own signature: the hash of its code directory.
        var library = File.ReadAllBytes(Contents("MacOS/libthing.dylib"));
        var libraryView = SignatureView.Read(library);
        Assert.Equal("libthing", libraryView.Identifier);
        // A code directory hash is the SHA-256 cut to its first 20 bytes, which the seal holds
        // both as data and as hex in the requirement text.
        var codeHash = SHA256.HashData(libraryView.Directory)[..20];
        var nested = Dict(files2["MacOS/libthing.dylib"]);
        Assert.Equal(codeHash, Data(nested["cdhash"]));
        Assert.Equal($"cdhash H\"{Convert.ToHexStringLower(codeHash)}\"", nested["requirement"].Value);

        var program = File.ReadAllBytes(Contents("MacOS/game"));
        var programView = SignatureView.Read(program);
        Assert.Equal("io.example.Game", programView.Identifier);
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Contents("Info.plist"))), programView.SpecialHash(1));
        Assert.Equal(SHA256.HashData(sealBytes), programView.SpecialHash(3));
        Assert.Equal(1ul, programView.ExecSegmentFlags);
        for (var page = 0; page < programView.CodeSlots; page++)
        {
            // The last page is hashed at its real length, without padding: with a code limit of
            // 12864, page 3 starts at 12288 and has 576 bytes.
            var length = (int)Math.Min(4096, programView.CodeLimit - page * 4096);
            Assert.Equal(SHA256.HashData(program.AsSpan(page * 4096, length)), programView.PageHash(page));
        }
    }

    [Fact]
    public void Signing_a_signed_app_again_gives_the_same_bytes()
    {
        WriteApp();
        var app = Path.Combine(root, "Game.app");
        AppBundleSigner.Sign(app);
        string[] names = ["MacOS/game", "MacOS/libthing.dylib", "_CodeSignature/CodeResources"];
        // ToList reads the files now. Left lazy, the query would run after the second signing and
        // compare the new bytes with themselves.
        var first = names.Select(n => File.ReadAllBytes(Contents(n))).ToList();
        AppBundleSigner.Sign(app);
        Assert.Equal(first, names.Select(n => File.ReadAllBytes(Contents(n))));
    }

    /// <summary>
    /// The first value picks the damage done in the test below, the second is a fragment of the
    /// expected message. A new row needs a matching branch there, or an intact app is signed and
    /// the test fails.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "notes in the code folder", "Contents/MacOS/notes.txt is in a folder for code but is no Mach-O file" },
        { "no executable key", "Info.plist: has no CFBundleExecutable" },
        { "executable missing", "names the executable game, but Contents/MacOS/game does not exist" },
        { "broken plist", "not a valid property list" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bundles_it_cannot_seal_are_refused_naming_the_file(string fault, string message)
    {
        // Renaming the key leaves a well-formed list that lacks it, whereas dropping the closing
        // tag makes the XML itself malformed.
        WriteApp(fault switch
        {
            "no executable key" => InfoPlist.Replace("<key>CFBundleExecutable</key>", "<key>CFBundleExe</key>", StringComparison.Ordinal),
            "broken plist" => InfoPlist.Replace("</dict>", "", StringComparison.Ordinal),
            _ => InfoPlist,
        });
        // These faults change files on disk, so they come after WriteApp, which would otherwise
        // write the deleted program again.
        if (fault == "notes in the code folder")
        {
            Write("MacOS/notes.txt", "read me"u8.ToArray());
        }
        else if (fault == "executable missing")
        {
            File.Delete(Contents("MacOS/game"));
        }

        var error = Assert.Throws<SigningException>(() => AppBundleSigner.Sign(Path.Combine(root, "Game.app")));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
