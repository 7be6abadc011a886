/*
 * Signs an app folder in place: Sign lists and checks the files under Contents, has MachOSigner
 * rewrite the nested programs, seals the rest through CodeResources and signs the main executable
 * last. Hashes force that order, since the seal holds the code directory hashes of the nested
 * programs and the main signature holds the hash of the seal. A file changed after its step no
 * longer matches what was recorded, and the bundle must be signed again. Paths are kept relative
 * to Contents with forward slashes, because the seal's keys, the rules and the comparisons here
 * rely on that form.
 */
using System.Security;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Tether.BundleSigner;

/// <summary>What signing a bundle did: each Mach-O file signed (path in Contents, identifier) and how many resources were sealed.</summary>
public sealed record BundleSignature(IReadOnlyList<(string Path, string Identifier)> Code, int SealedResources);

/// <summary>
/// Ad-hoc signs an app bundle the way macOS checks one: nested code first (each Mach-O file in
/// Contents/MacOS besides the main executable), then the seal of every other file
/// (Contents/_CodeSignature/CodeResources: SHA-1 and SHA-256 of each resource, the code directory hash
/// of each nested program), then the main executable, whose signature binds Info.plist and that seal.
/// </summary>
public static class AppBundleSigner
{
    /// <summary>
    /// Relative to Contents. Sign also spells out the folder name where it skips and deletes the
    /// old seal, so the three must change together.
    /// </summary>
    public const string ResourcesPath = "_CodeSignature/CodeResources";

    public static BundleSignature Sign(string appPath)
    {
        var contents = Path.Combine(appPath, "Contents");
        var infoPath = Path.Combine(contents, "Info.plist");
        if (!File.Exists(infoPath))
        {
            throw new SigningException($"{appPath}: no Contents/Info.plist, so it is not an app bundle");
        }

        // Read once, so the bytes that supply the names are the same bytes whose hash goes into
        // the main signature.
        var info = File.ReadAllBytes(infoPath);
        var executable = PlistString(infoPath, info, "CFBundleExecutable");
        var identifier = PlistString(infoPath, info, "CFBundleIdentifier");
        // Written with a forward slash to compare equal to the entries of the file list; an
        // executable named App gives MacOS/App.
        var mainPath = $"MacOS/{executable}";
        if (!File.Exists(Path.Combine(contents, mainPath)))
        {
            throw new SigningException($"{appPath}: Info.plist names the executable {executable}, but Contents/{mainPath} does not exist");
        }

        var sealFolder = Path.Combine(contents, "_CodeSignature");
        var files = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(contents, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(contents, path).Replace('\\', '/');
            var entry = new FileInfo(path);
            // Stands before the filter below, so a link to a folder, or one inside _CodeSignature,
            // is refused as well.
            if (entry.LinkTarget is not null)
            {
                throw new SigningException($"{appPath}: Contents/{relative} is a symbolic link; the bundle is sealed file by file");
            }

            // Folders themselves are not listed, so an empty folder leaves no trace in the seal.
            if (!entry.Attributes.HasFlag(FileAttributes.Directory) && !relative.StartsWith("_CodeSignature/", StringComparison.Ordinal))
            {
                files.Add(relative);
            }
        }

        // Everything that would stop the signing is found before anything is written.
        files.Sort(StringComparer.Ordinal);
        // MacOS/tool and a loose notes.txt directly in Contents both count as code here, and the
        // second is then refused for not being Mach-O; Resources/icon.png does not count.
        var nestedCode = files.Where(f => f != mainPath && IsNestedCodePlace(f)).ToList();
        foreach (var relative in nestedCode.Append(mainPath))
        {
            using var file = File.OpenRead(Path.Combine(contents, relative));
            var start = new byte[4];
            // Reading without a throw gives an empty or three-byte file the same refusal as any
            // other non-code file. The check also lets universal and 32-bit images through, which
            // MachOSigner.Sign turns down with its own message.
            if (file.ReadAtLeast(start, 4, throwOnEndOfStream: false) < 4 || !MachOSigner.LooksLikeMachO(start))
            {
                throw new SigningException($"{appPath}: Contents/{relative} is in a folder for code but is no Mach-O file; resources belong in Contents/Resources");
            }
        }

        // An earlier seal is replaced, never sealed itself.
        if (Directory.Exists(sealFolder))
        {
            Directory.Delete(sealFolder, recursive: true);
        }

        var code = new List<(string Path, string Identifier)>();
        var nested = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var relative in nestedCode)
        {
            var path = Path.Combine(contents, relative);
            var image = File.ReadAllBytes(path);
            // MacOS/libfoo.dylib is signed as libfoo. A name such as .helper leaves an empty
            // identifier, which MachOSigner refuses.
            var nestedIdentifier = Path.GetFileNameWithoutExtension(relative);
            var signed = MachOSigner.Sign($"Contents/{relative}", image, nestedIdentifier);
            File.WriteAllBytes(path, signed.Image);
            // Taken from the signature just made, not from the bytes of the file, so it exists
            // only once the program has been signed.
            nested[relative] = signed.CodeDirectoryHash;
            code.Add((relative, nestedIdentifier));
        }

        // Nested programs stay in this list because the seal has an entry for them too. The list
        // was gathered without _CodeSignature, so the seal never lists itself.
        var resources = files.Where(f => f != mainPath && !IsOmitted(f)).ToList();
        var seal = CodeResources(contents, resources, nested);
        Directory.CreateDirectory(sealFolder);
        File.WriteAllBytes(Path.Combine(contents, ResourcesPath), seal);

        var main = Path.Combine(contents, mainPath);
        // The seal's hash is taken from the very bytes written above. The main executable has no
        // entry in the seal: it carries the seal's hash, so an entry would make each depend on the
        // other.
        var mainSigned = MachOSigner.Sign($"Contents/{mainPath}", File.ReadAllBytes(main), identifier, SHA256.HashData(info), SHA256.HashData(seal));
        File.WriteAllBytes(main, mainSigned.Image);
        code.Add((mainPath, identifier));
        // Each nested program is also among the resources, so the difference is exact: 12 entries
        // with 2 programs make 10 sealed resources.
        return new BundleSignature(code, resources.Count - nested.Count);
    }

    /// <summary>Files in these places are code in their own right, sealed by their own signature.</summary>
    static bool IsNestedCodePlace(string relative) =>
        relative.StartsWith("MacOS/", StringComparison.Ordinal) || (!relative.Contains('/', StringComparison.Ordinal) && !IsOmitted(relative));

    /// <summary>Files the seal leaves out: Info.plist is bound by the main executable's own signature.</summary>
    static bool IsOmitted(string relative) => relative is "Info.plist" or "PkgInfo";

    /// <summary>
    /// The resource seal: "files" (the first form, SHA-1 of each file under Resources/) and "files2"
    /// (SHA-1 and SHA-256 of each resource, the code directory hash and its requirement for nested
    /// code), with the rules that say which file is which.
    /// </summary>
    static byte[] CodeResources(string contents, IReadOnlyList<string> resources, Dictionary<string, byte[]> nested)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        text.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        text.Append("<plist version=\"1.0\">\n<dict>\n");
        text.Append("\t<key>files</key>\n\t<dict>\n");
        // Holds an entry for each resource that is not nested code, which is why the lookup in the
        // files2 loop cannot miss. One read of a file serves both hashes and both lists.
        var hashes = new Dictionary<string, (byte[] Sha1, byte[] Sha256)>(StringComparer.Ordinal);
        foreach (var relative in resources.Where(r => !nested.ContainsKey(r)))
        {
            var bytes = File.ReadAllBytes(Path.Combine(contents, relative));
            hashes[relative] = (SHA1.HashData(bytes), SHA256.HashData(bytes));
        }

        foreach (var relative in resources.Where(r => r.StartsWith("Resources/", StringComparison.Ordinal) && hashes.ContainsKey(r)))
        {
            text.Append($"\t\t<key>{Escape(relative)}</key>\n\t\t<data>{Convert.ToBase64String(hashes[relative].Sha1)}</data>\n");
        }

        text.Append("\t</dict>\n\t<key>files2</key>\n\t<dict>\n");
        // Follows the ordinal order set in Sign, so the same files give the same seal text
        // whatever order the disk lists them in.
        foreach (var relative in resources)
        {
            text.Append($"\t\t<key>{Escape(relative)}</key>\n\t\t<dict>\n");
            if (nested.TryGetValue(relative, out var codeHash))
            {
                text.Append($"\t\t\t<key>cdhash</key>\n\t\t\t<data>{Convert.ToBase64String(codeHash)}</data>\n");
                // The same 20 bytes as above, this time in lower-case hex inside a requirement
                // expression.
                text.Append($"\t\t\t<key>requirement</key>\n\t\t\t<string>cdhash H\"{Convert.ToHexStringLower(codeHash)}\"</string>\n");
            }
            else
            {
                var (sha1, sha256) = hashes[relative];
                text.Append($"\t\t\t<key>hash</key>\n\t\t\t<data>{Convert.ToBase64String(sha1)}</data>\n");
                text.Append($"\t\t\t<key>hash2</key>\n\t\t\t<data>{Convert.ToBase64String(sha256)}</data>\n");
            }

            text.Append("\t\t</dict>\n");
        }

        text.Append("\t</dict>\n");
        text.Append(Rules);
        text.Append("</dict>\n</plist>\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Where several patterns match a path, the largest weight decides, and a plain true weighs 1.
    /// Info.plist matches the catch-all at 1, the loose-file rule at 10 and its own rule at 20, so
    /// it is omitted. A change to IsOmitted or IsNestedCodePlace needs a matching change here, or
    /// the list and its rules disagree. The blank last line supplies the line break before the
    /// closing tag.
    /// </summary>
    const string Rules = """
	<key>rules</key>
	<dict>
		<key>^Resources/</key>
		<true/>
		<key>^Resources/.*\.lproj/</key>
		<dict>
			<key>optional</key>
			<true/>
			<key>weight</key>
			<real>1000</real>
		</dict>
		<key>^Resources/.*\.lproj/locversion.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>1100</real>
		</dict>
		<key>^Resources/Base\.lproj/</key>
		<dict>
			<key>weight</key>
			<real>1010</real>
		</dict>
		<key>^version.plist$</key>
		<true/>
	</dict>
	<key>rules2</key>
	<dict>
		<key>.*\.dSYM($|/)</key>
		<dict>
			<key>weight</key>
			<real>11</real>
		</dict>
		<key>^(.*/)?\.DS_Store$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>2000</real>
		</dict>
		<key>^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/</key>
		<dict>
			<key>nested</key>
			<true/>
			<key>weight</key>
			<real>10</real>
		</dict>
		<key>^.*</key>
		<true/>
		<key>^Info\.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^PkgInfo$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^Resources/</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^Resources/.*\.lproj/</key>
		<dict>
			<key>optional</key>
			<true/>
			<key>weight</key>
			<real>1000</real>
		</dict>
		<key>^Resources/.*\.lproj/locversion.plist$</key>
		<dict>
			<key>omit</key>
			<true/>
			<key>weight</key>
			<real>1100</real>
		</dict>
		<key>^Resources/Base\.lproj/</key>
		<dict>
			<key>weight</key>
			<real>1010</real>
		</dict>
		<key>^[^/]+$</key>
		<dict>
			<key>nested</key>
			<true/>
			<key>weight</key>
			<real>10</real>
		</dict>
		<key>^embedded\.provisionprofile$</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
		<key>^version\.plist$</key>
		<dict>
			<key>weight</key>
			<real>20</real>
		</dict>
	</dict>

""";

    /// <summary>
    /// File names may hold characters that XML reserves; a&amp;b.png would otherwise make the seal
    /// unreadable. The base64 and hex values need no escaping.
    /// </summary>
    static string Escape(string text) => SecurityElement.Escape(text);

    /// <summary>A string value of the top dictionary of an XML property list.</summary>
    static string PlistString(string path, byte[] plist, string key)
    {
        XElement? dict;
        try
        {
            using var stream = new MemoryStream(plist);
            // Property lists usually carry a DOCTYPE, which the reader's default settings reject
            // with an exception; Ignore skips it without loading the DTD.
            using var reader = System.Xml.XmlReader.Create(stream, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore });
            var document = XDocument.Load(reader);
            dict = document.Root?.Element("dict");
        }
        catch (System.Xml.XmlException error)
        {
            // A property list in the binary form is not XML and ends up here too.
            throw new SigningException($"{path}: not a valid property list: {error.Message}");
        }

        // A document without a top dictionary gives an empty list and so the refusal at the end.
        var keys = dict?.Elements().ToList() ?? [];
        // Keys and values are siblings in turn, so a key's value is the element after it, and the
        // loop stops one short to keep that element in range. Only direct children are looked at,
        // so the same key inside an inner dictionary is not found.
        for (var i = 0; i + 1 < keys.Count; i++)
        {
            if (keys[i].Name == "key" && keys[i].Value == key)
            {
                // The first match settles it: an integer or an empty string here is refused, not
                // passed over for a later key of the same name.
                return keys[i + 1].Name == "string" && keys[i + 1].Value.Length > 0
                    ? keys[i + 1].Value
                    : throw new SigningException($"{path}: {key} is not a non-empty string");
            }
        }

        throw new SigningException($"{path}: has no {key}");
    }
}
