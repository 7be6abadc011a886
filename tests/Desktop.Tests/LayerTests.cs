/*
 * Asks MSBuild for the evaluated properties and items of the projects under src/, and checks them
 * against the table of layer rules. One theory judges the project files and the restored packages,
 * the other opens the built assembly and reads the references in its metadata, so the projects
 * must be restored and built before the tests run. Both share one lazy evaluation, since starting
 * a process per project is slow. A separate test searches the analyzer config files for lines that
 * would weaken the banned-API check. Rows come from the disk and not from the table, which is how
 * a project without a rule is noticed.
 */
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Tether.Testing;

namespace Tether.Desktop.Tests;

/// <summary>
/// Holds every project under src/ to the layer it belongs to, both in what its project file asks
/// for (as MSBuild sees it, with every props and targets file it imports) and in what its built
/// assembly ended up referencing. A reference fails here before any code uses it.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// An empty list allows no project reference at all, unlike a null MayReference, which skips
    /// the check.
    /// </summary>
    private static readonly string[] NoProjects = [];
    /// <summary>
    /// Compared without regard to case, both as a package name and as an assembly name.
    /// </summary>
    private static readonly string[] Raylib = ["Raylib-cs"];

    /// <summary>
    /// One row per project under src/, by project file name. <c>MayReference</c> lists the projects it
    /// may name in its project file (null: any); <c>Banned</c> the packages and assemblies it may not
    /// reach, directly or through anything it references. A project under src/ without a row fails.
    /// </summary>
    private static readonly LayerRule[] Rules =
    [
        new("Tether.Engine", MayReference: NoProjects, Banned: Raylib),
        new("Tether.Puzzle", MayReference: NoProjects, Banned: Raylib),
        new("Tether.Sdk", MayReference: ["Tether.Engine"], Banned: Raylib),
        new("Tether.Game", MayReference: ["Tether.Engine", "Tether.Sdk", "Tether.Puzzle"], Banned: Raylib),
        new("Tether.Tools", MayReference: ["Tether.Engine", "Tether.Puzzle", "Tether.Game"], Banned: Raylib),
        new("Tether.Platform", MayReference: ["Tether.Engine"], Banned: []),
        new("Tether.Look", MayReference: ["Tether.Engine", "Tether.Game", "Tether.Platform"], Banned: []),
        new("Tether.Desktop", MayReference: ["Tether.Engine", "Tether.Sdk", "Tether.Game", "Tether.Tools", "Tether.Platform", "Tether.Look"], Banned: []),
    ];

    // Every project is evaluated once, all side by side, and the rows share the result.
    private static readonly Lazy<Task<Dictionary<string, EvaluatedProject>>> Evaluated = new(EvaluateAll);

    /// <summary>
    /// Project names found on disk, in ordinal order because the file system promises no order of
    /// its own. A new project gets its test cases without a change here.
    /// </summary>
    public static TheoryData<string> SourceProjects
    {
        get
        {
            var rows = new TheoryData<string>();
            foreach (var project in ProjectFiles().Keys.Order(StringComparer.Ordinal))
            {
                rows.Add(project);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public async Task Each_project_file_asks_only_for_what_its_layer_may_use(string project)
    {
        // Looked up before the evaluation is awaited, so a project with no rule fails with the
        // message that tells what to add.
        var rule = RuleFor(project);
        // The first test to ask starts the evaluation and later ones await the same task. If one
        // project cannot be evaluated, the shared task fails and so do the tests that await it.
        var evaluated = (await Evaluated.Value)[project];

        if (rule.MayReference is not null)
        {
            // What is left after taking the allowed names away breaks the rule: Tether.Sdk
            // referencing Tether.Engine and Tether.Game would leave Tether.Game. Case counts here,
            // so the table must spell a name as its project file does.
            var unlawful = evaluated.ProjectReferences.Except(rule.MayReference, StringComparer.Ordinal).ToList();
            Assert.True(unlawful.Count == 0, $"{project} references {string.Join(", ", unlawful)}; it may reference only: {Listed(rule.MayReference)}");
        }

        // A library can come in as a package or as a plain assembly reference, so both lists are
        // searched for banned names.
        var direct = evaluated.PackageReferences.Concat(evaluated.AssemblyReferences);
        var named = direct.Intersect(rule.Banned, StringComparer.OrdinalIgnoreCase).ToList();
        Assert.True(named.Count == 0, $"{project} references {string.Join(", ", named)} in its project files, which its layer may not use");

        // The direct lists miss a package that arrives through another project or package. The
        // restore result holds those too, so a layer cannot get a banned library second-hand.
        var reached = RestoredPackages(evaluated.AssetsFile).Intersect(rule.Banned, StringComparer.OrdinalIgnoreCase).ToList();
        Assert.True(reached.Count == 0, $"{project} gets {string.Join(", ", reached)} through the packages or projects it references ({evaluated.AssetsFile})");

        // Layers with an empty ban list, such as Tether.Platform, have nothing for the analyzer to
        // enforce and skip these four checks.
        if (rule.Banned.Length > 0)
        {
            // The analyzer makes a use of a banned API a build error; a project must not drop out of it.
            Assert.True(
                evaluated.PackageReferences.Contains(BannedApiAnalyzer, StringComparer.OrdinalIgnoreCase),
                $"{project} does not run {BannedApiAnalyzer}");
            // The analyzer takes its banned symbols from the additional files. Without this file
            // it would still run but have no Raylib symbols to report.
            Assert.True(
                evaluated.AdditionalFiles.Contains(BannedSymbolsFile, StringComparer.OrdinalIgnoreCase),
                $"{project} does not give the analyzer {BannedSymbolsFile}; it has: {Listed(evaluated.AdditionalFiles)}");
            // With analyzers off, the package and the symbol file could both be present and still
            // have no effect.
            Assert.True(
                !evaluated.AnalyzersOff,
                $"{project} turns analyzers off (RunAnalyzers or RunAnalyzersDuringBuild is false)");
            // A warning would let the build succeed, so the diagnostic has to count as an error
            // and stay out of both exception lists.
            Assert.True(
                evaluated.BannedApiIsAnError,
                $"{project} lets {BannedApiDiagnostic} pass (silenced in NoWarn or WarningsNotAsErrors, or warnings are not errors)");
        }
    }

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public async Task Each_layer_references_only_the_layers_below_it(string project)
    {
        var rule = RuleFor(project);
        var projects = await Evaluated.Value;
        var evaluated = projects[project];

        // What the built assembly may reference: the assemblies of the projects it may reach, however
        // deep (the game's types carry the SDK's), and nothing banned.
        var forbidden = new HashSet<string>(rule.Banned, StringComparer.OrdinalIgnoreCase);
        // A null MayReference leaves the banned names as the sole limit on the assembly.
        if (rule.MayReference is not null)
        {
            // Starts from what the rule allows, not from what the project file names now, then
            // follows the real references of those projects. Tether.Tools may name Tether.Game, so
            // whatever Tether.Game references is allowed in the Tether.Tools assembly too.
            var reachable = Reachable(rule, projects);
            foreach (var (name, other) in projects)
            {
                if (name != project && !reachable.Contains(name))
                {
                    // The metadata holds assembly names, which a project may set to something
                    // other than its file name, so the evaluated AssemblyName goes into the set.
                    forbidden.Add(other.AssemblyName);
                }
            }
        }

        // Nothing here builds the project. The check gives a clear message where opening a missing
        // file would give an I/O exception.
        Assert.True(File.Exists(evaluated.TargetPath), $"{project} is not built at {evaluated.TargetPath}");
        var references = AssemblyReferencesOf(evaluated.TargetPath);
        // The set ignores case, so the lookup does as well. Framework and other package references
        // are not in it and pass.
        var unlawful = references.Where(forbidden.Contains).ToList();
        Assert.True(unlawful.Count == 0, $"{evaluated.TargetPath} references {string.Join(", ", unlawful)}");
    }

    /// <summary>
    /// Covers the way around the check that the project evaluation does not show: a severity set in
    /// an .editorconfig or .globalconfig file anywhere in the repository.
    /// </summary>
    [Fact]
    public void No_analyzer_config_file_turns_the_banned_api_check_down()
    {
        var root = RepositoryRoot();
        // Lines are trimmed first, so indentation hides nothing, and a commented line starts with
        // # and matches no key. "dotnet_diagnostic.RS0030.severity = none" is reported, while the
        // same key ending in "error" passes. Paths with a bin, obj or .git folder in them are left
        // out, as those hold build output and repository data.
        var quieted = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(path => Path.GetFileName(path) == ".editorconfig" || path.EndsWith(".globalconfig", StringComparison.OrdinalIgnoreCase))
            .Where(path => !path.Split(Path.DirectorySeparatorChar).Intersect(["bin", "obj", ".git"]).Any())
            .SelectMany(path => File.ReadLines(path).Select(line => (path, line: line.Trim())))
            .Where(entry => QuietingKeys.Any(key => entry.line.StartsWith(key, StringComparison.OrdinalIgnoreCase))
                && !entry.line.EndsWith("error", StringComparison.OrdinalIgnoreCase))
            .Select(entry => $"{Path.GetRelativePath(root, entry.path)}: {entry.line}")
            .ToList();
        Assert.True(quieted.Count == 0, $"the banned-API check is turned down in: {string.Join("; ", quieted)}");
    }

    private const string BannedApiAnalyzer = "Microsoft.CodeAnalysis.BannedApiAnalyzers";
    /// <summary>
    /// Matched against bare file names, because Evaluate drops the folder from each additional
    /// file.
    /// </summary>
    private const string BannedSymbolsFile = "BannedSymbols.Raylib.txt";
    /// <summary>
    /// Used for the two MSBuild warning lists and to build the first of the config keys below.
    /// </summary>
    private const string BannedApiDiagnostic = "RS0030";

    // The rule itself, its category and every analyzer rule at once.
    private static readonly string[] QuietingKeys =
    [
        $"dotnet_diagnostic.{BannedApiDiagnostic}.severity",
        "dotnet_analyzer_diagnostic.category-ApiDesign.severity",
        "dotnet_analyzer_diagnostic.severity",
    ];

    /// <summary>
    /// Returns the first row with exactly this name, or fails the test. The message is put together
    /// even when the rule exists, so the name must be one that ProjectFiles finds.
    /// </summary>
    private static LayerRule RuleFor(string project)
    {
        var rule = Array.Find(Rules, r => r.Project == project);
        Assert.True(rule is not null, $"src/ holds {ProjectFiles()[project]}, which has no layer rule; add a row for it to {nameof(LayerTests)}.{nameof(Rules)}");
        return rule;
    }

    /// <summary>
    /// Walks the project references with a stack and collects the names it meets. The caller has to
    /// make sure that MayReference is not null.
    /// </summary>
    private static HashSet<string> Reachable(LayerRule rule, Dictionary<string, EvaluatedProject> projects)
    {
        var reachable = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(rule.MayReference!);
        while (pending.TryPop(out var next))
        {
            // Add returns false for a name already seen, so shared references are followed once
            // and a cycle comes to an end. A name without an evaluated project stays in the result
            // but leads no further.
            if (reachable.Add(next) && projects.TryGetValue(next, out var found))
            {
                foreach (var further in found.ProjectReferences)
                {
                    pending.Push(further);
                }
            }
        }

        return reachable;
    }

    /// <summary>
    /// Gives the failure messages a readable word where an empty list would print nothing.
    /// </summary>
    private static string Listed(IEnumerable<string> names) =>
        names.Any() ? string.Join(", ", names) : "(nothing)";

    /// <summary>
    /// Climbs from the folder the tests run in until it meets the solution file, so the result does
    /// not depend on the working directory or on how deep the output folder lies.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tether.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"no Tether.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Maps the file name without its extension to the full path. Two projects with the same file
    /// name in different folders make ToDictionary throw, since the rules could not tell them
    /// apart.
    /// </summary>
    private static Dictionary<string, string> ProjectFiles() =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src"), "*.csproj", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetFileNameWithoutExtension(path), StringComparer.Ordinal);

    /// <summary>
    /// Starts the evaluations together and waits for them as one, so the run takes about as long as
    /// the slowest and not the sum, as far as the machine has cores for it.
    /// </summary>
    private static async Task<Dictionary<string, EvaluatedProject>> EvaluateAll()
    {
        var files = ProjectFiles();
        var evaluated = await Task.WhenAll(files.Values.Select(Evaluate));
        // WhenAll keeps the order of its tasks, and the keys and values of an unchanged dictionary
        // come in the same order, so this pairs each name with its own result.
        return files.Keys.Zip(evaluated).ToDictionary(pair => pair.First, pair => pair.Second, StringComparer.Ordinal);
    }

    /// <summary>
    /// Runs MSBuild in a child process, which prints the requested values as JSON, and turns them
    /// into an EvaluatedProject. It throws on a timeout and fails the test on a non-zero exit code.
    /// </summary>
    private static async Task<EvaluatedProject> Evaluate(string projectFile)
    {
        // The configuration these tests were built in, so the built assembly looked at is this build's.
        var configuration = typeof(LayerTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Asking for several values makes MSBuild answer with a JSON object of Properties and
        // Items. A property read further down must be requested here, or GetProperty throws when
        // it looks for it.
        foreach (var argument in new[]
        {
            "msbuild", projectFile, "-nologo", $"-p:Configuration={configuration}",
            "-getProperty:AssemblyName", "-getProperty:TargetPath", "-getProperty:ProjectAssetsFile",
            "-getProperty:RunAnalyzers", "-getProperty:RunAnalyzersDuringBuild",
            "-getProperty:TreatWarningsAsErrors", "-getProperty:NoWarn", "-getProperty:WarningsNotAsErrors",
            "-getItem:ProjectReference", "-getItem:PackageReference", "-getItem:Reference", "-getItem:AdditionalFiles",
        })
        {
            // Passed one by one, so a project path with spaces in it needs no quoting.
            start.ArgumentList.Add(argument);
        }

        // The test run's own MSBuild settings would point the child at the wrong tools.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            // The matching names were copied to a list first, so removing them does not disturb
            // the enumeration.
            start.Environment.Remove(name);
        }

        using var child = Process.Start(start)!;
        // Both streams are read from the start, before the wait. Otherwise a child that fills one
        // pipe would block on writing while this method waits for it to exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // MSBuild can start processes of its own, so the whole tree is ended and not the
            // parent alone.
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"evaluating {projectFile} took over two minutes");
        }

        var text = await output;
        Assert.True(child.ExitCode == 0, $"evaluating {projectFile} failed ({child.ExitCode}): {text}{await errors}");

        using var json = JsonDocument.Parse(text);
        var properties = json.RootElement.GetProperty("Properties");
        var items = json.RootElement.GetProperty("Items");
        // A JSON null becomes an empty string, but a name missing from the answer throws.
        string Property(string name) => properties.GetProperty(name).GetString() ?? string.Empty;
        // A kind the project has no items of may be absent from the answer, and that counts as an
        // empty list.
        List<string> Items(string kind, Func<JsonElement, string> name) =>
            items.TryGetProperty(kind, out var list) ? [.. list.EnumerateArray().Select(name)] : [];

        // Matches whole entries in a list split at semicolons and commas: "CS1591; RS0030" holds
        // RS0030, while a longer code that merely contains it does not count.
        bool Lists(string property, string code) =>
            Property(property).Split([';', ','], StringSplitOptions.TrimEntries).Contains(code, StringComparer.OrdinalIgnoreCase);
        // An unset property is empty and so not false, which leaves the analyzers counted as on by
        // default.
        bool IsFalse(string property) => string.Equals(Property(property), "false", StringComparison.OrdinalIgnoreCase);

        // The names are cut down here to the form the rules use: project files lose folder and
        // extension, additional files lose their folder. The comparisons in the tests depend on
        // that.
        return new EvaluatedProject(
            AssemblyName: Property("AssemblyName"),
            TargetPath: Property("TargetPath"),
            AssetsFile: Property("ProjectAssetsFile"),
            ProjectReferences: Items("ProjectReference", i => Path.GetFileNameWithoutExtension(i.GetProperty("FullPath").GetString()!)),
            PackageReferences: Items("PackageReference", i => i.GetProperty("Identity").GetString()!),
            // A reference may be a path to a file or an assembly's full name; its simple name is what counts.
            AssemblyReferences: Items("Reference", i => ReferenceName(i.GetProperty("Identity").GetString()!)),
            AdditionalFiles: Items("AdditionalFiles", i => Path.GetFileName(i.GetProperty("Identity").GetString()!)),
            AnalyzersOff: IsFalse("RunAnalyzers") || IsFalse("RunAnalyzersDuringBuild"),
            BannedApiIsAnError: string.Equals(Property("TreatWarningsAsErrors"), "true", StringComparison.OrdinalIgnoreCase)
                && !Lists("NoWarn", BannedApiDiagnostic) && !Lists("WarningsNotAsErrors", BannedApiDiagnostic));
    }

    private static string ReferenceName(string identity)
    {
        var name = identity.Split(',')[0].Trim();
        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? Path.GetFileNameWithoutExtension(name) : name;
    }

    // Restore writes down every package the project gets, also through other packages and projects.
    private static List<string> RestoredPackages(string assetsFile)
    {
        Assert.True(File.Exists(assetsFile), $"{assetsFile} is missing; the project has not been restored");
        using var json = JsonDocument.Parse(File.ReadAllText(assetsFile));
        // Keys under "libraries" have the form name/version, so the part before the slash is the
        // name. Entries of type "project" are left out, as the project rules deal with those.
        return
        [
            .. json.RootElement.GetProperty("libraries").EnumerateObject()
                .Where(library => library.Value.GetProperty("type").GetString() == "package")
                .Select(library => library.Name.Split('/')[0]),
        ];
    }

    /// <summary>
    /// Reads the reference table straight from the file without loading the assembly, so none of
    /// its code runs and its dependencies need not be found.
    /// </summary>
    private static List<string> AssemblyReferencesOf(string assembly)
    {
        // The reader takes over the stream and closes it when it is disposed.
        using var pe = new PEReader(File.OpenRead(assembly));
        var metadata = pe.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name))];
    }

    /// <summary>
    /// Project and MayReference hold project file names without the extension, and Banned holds
    /// package or assembly names.
    /// </summary>
    private sealed record LayerRule(string Project, string[]? MayReference, string[] Banned);

    /// <summary>
    /// One project as MSBuild sees it in the configuration of this test build, with names already
    /// shortened for comparison with the rules.
    /// </summary>
    private sealed record EvaluatedProject(
        string AssemblyName,
        string TargetPath,
        string AssetsFile,
        List<string> ProjectReferences,
        List<string> PackageReferences,
        List<string> AssemblyReferences,
        List<string> AdditionalFiles,
        bool AnalyzersOff,
        bool BannedApiIsAnError);
}
