/*
 * Runs the built program as a child process and checks what its user meets: exit codes, messages,
 * and the log and save files left in the data folder. Most tests go through RunTether, which
 * starts it without a display, and give it a temporary folder that is deleted afterwards. In these
 * tests 0 means done, 1 a refused command line or folder, and 3 a window that could not be opened.
 * Two tests call the program's classes directly instead, for the command table and the choice of
 * data folder. Many messages are compared whole, so a change of wording in the program has to be
 * made here too.
 */
namespace Tether.Desktop.Tests;

public sealed class ProgramTests
{
    /// <summary>
    /// Without a display, a run that asks for a window ends with exit code 3 and cannot open one on
    /// the developer's screen.
    /// </summary>
    private static (int ExitCode, string Output, string Error) RunTether(params string[] args) => TetherProcess.Run(TetherProcess.Displayless, args);

    [Fact]
    public void A_headless_run_of_sixty_frames_exits_cleanly_and_logs_both_data_folders()
    {
        // A unique name that is not created here, so the program has to make the folder itself.
        // That is why the cleanup first asks whether it exists.
        var dir = Path.Combine(Path.GetTempPath(), "tether-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = RunTether("--headless", "--frames", "60", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {error}");
            Assert.Contains("PersistentDataPath: " + dir, output, StringComparison.Ordinal);
            Assert.Contains("TemporaryCachePath: " + Path.Combine(dir, "cache"), output, StringComparison.Ordinal);
            // Read after the process has ended. The same line must be in the log file as well as
            // on the console.
            var log = File.ReadAllText(Path.Combine(dir, "logs", "tether.log"));
            Assert.Contains("PersistentDataPath: " + dir, log, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Six hundred frames make the ten seconds of the name, at sixty frames a second.
    /// </summary>
    [Fact]
    public void Ten_seconds_headless_boot_into_the_first_level_and_save_its_start_at_the_quit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tether-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = RunTether("--headless", "--frames", "600", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {error}");
            // The store is a JSON object whose game_state_save value is itself JSON kept as a
            // string. It is compared as text, so the order of the fields and the written-out null
            // count, and a new field in the saved state changes the expected string.
            using var store = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.Equal(
                "{\"MapSwitchState\":{\"CurrentScene\":\"Level01\",\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":\"Level01\",\"LevelId\":1,\"LaunchCount\":1}},\"GeneralState\":{\"isTutorialCompleted\":false}}",
                store.RootElement.GetProperty("game_state_save").GetString());
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Rows cover values that are not numbers, out of range or too large for a long, options given
    /// twice, and options without a value. In "--height --headless" the second word must not be
    /// taken as the height, and an empty --data-dir counts as no value.
    /// </summary>
    [Theory]
    [InlineData("--width must be a width in pixels from 640 to 16384, not 'abc'.", "--width", "abc")]
    [InlineData("--width needs a value: a width in pixels from 640 to 16384.", "--width")]
    [InlineData("--height needs a value: a height in pixels from 360 to 16384.", "--height", "--headless")]
    [InlineData("--frames must be a positive number of frames, not '-5'.", "--headless", "--frames", "-5")]
    [InlineData("--frames must be a positive number of frames, not '99999999999999999999'.", "--frames", "99999999999999999999")]
    [InlineData("--frames takes one value (a positive number of frames), not 2: 3 4.", "--frames", "3", "--frames", "4")]
    [InlineData("--levels must be a positive number of levels, not '0'.", "autoplay", "--headless", "--levels", "0")]
    [InlineData("--data-dir needs a value: a folder.", "--headless", "--data-dir")]
    [InlineData("--data-dir needs a value: a folder.", "--headless", "--data-dir", "")]
    [InlineData("--content takes one value (a folder), not 2.", "--content", "a", "--content", "b")]
    [InlineData("Unrecognized command or argument '--fly'.", "--headless", "--fly")]
    [InlineData("Unrecognized command or argument 'extra'.", "--headless", "extra")]
    [InlineData("--resume goes on from the save in --data-dir: name that folder.", "autoplay", "--headless", "--resume")]
    [InlineData("--greedy must be fails or wins, not 'maybe'.", "generate", "out", "--greedy", "maybe")]
    [InlineData("--ropes must be a number of ropes from 1 to 10, not '11'.", "generate", "out", "--ropes", "11")]
    [InlineData("tether generate needs DIR: the content folder to add the new level to.", "generate", "--seed", "2")]
    [InlineData("Unrecognized command or argument 'extra'.", "check", "extra")]
    [InlineData("--json needs a value: a file name.", "bench", "--json")]
    public void A_bad_command_line_ends_with_one_message_and_exit_code_1(string message, params string[] args)
    {
        var (code, output, error) = RunTether(args);
        Assert.Equal(1, code);
        // The hint names the command if the first argument is one: "generate out --ropes 11" gives
        // "tether generate", while "--headless --fly" gives plain "tether".
        var command = args.Length > 0 && !args[0].StartsWith('-') ? "tether " + args[0] : "tether";
        // Compared whole, so a second message or a usage listing would fail the test. Line endings
        // are made equal first for the sake of Windows.
        Assert.Equal($"{message}\nRun {command} --help to see the options.\n", error.ReplaceLineEndings("\n"));
        // A refusal goes to the error stream alone, which keeps it out of output that a script
        // reads.
        Assert.Equal(string.Empty, output);
    }

    /// <summary>
    /// The first rows are flags that now have a command or another name, the rest are options given
    /// to a command that does not take them. The order of words may not matter: "check --headless"
    /// and "--headless check" get the same answer. With two such flags, "--check-levels --bench",
    /// the first one is named.
    /// </summary>
    [Theory]
    [InlineData("--check-levels is a command now: tether check", "--check-levels")]
    [InlineData("--check-levels is a command now: tether check", "--check-levels", "--bench")]
    [InlineData("--bench is a command now: tether bench", "--headless", "--bench")]
    [InlineData("--bench-render is a command now: tether bench-render", "--bench-render", "--frames", "5")]
    [InlineData("--store-fewest-moves is a command now: tether store-fewest-moves", "--store-fewest-moves")]
    [InlineData("--generate is a command now: tether generate DIR", "--generate", "out", "--seed", "3")]
    [InlineData("--edit is a command now: tether edit [LEVEL]", "--edit", "Level01")]
    [InlineData("--autoplay is a command now: tether autoplay", "--autoplay", "--headless")]
    [InlineData("--bench-json is now the --json option of tether bench", "bench", "--bench-json", "b.json")]
    [InlineData("--editor is now --authoring (the level editor is tether edit)", "--editor", "--headless")]
    [InlineData("--seed is an option of tether generate, not of tether.", "--seed", "3")]
    [InlineData("--tables is an option of tether generate, not of tether.", "--headless", "--tables=5")]
    [InlineData("--solution is an option of tether check, not of tether.", "--solution")]
    [InlineData("--levels is an option of tether autoplay, not of tether.", "--levels", "2")]
    [InlineData("--resume is an option of tether autoplay, not of tether.", "--headless", "--resume")]
    [InlineData("--stress is an option of tether bench, not of tether.", "--stress", "4")]
    [InlineData("--level is an option of tether bench-render, not of tether.", "--level", "Level01")]
    [InlineData("--seed is an option of tether generate, not of tether check.", "check", "--seed", "3")]
    [InlineData("--json is an option of tether check and tether bench, not of tether autoplay.", "autoplay", "--headless", "--json", "x.json")]
    [InlineData("--solution is an option of tether check, not of tether bench.", "bench", "--solution")]
    [InlineData("--headless is an option of tether and tether autoplay, not of tether check.", "check", "--headless")]
    [InlineData("--headless is an option of tether and tether autoplay, not of tether check.", "--headless", "check")]
    [InlineData("--content goes after the command's name: tether check --content ...", "--content", "content", "check")]
    [InlineData("--stress is an option of tether bench, not of tether bench-render.", "bench-render", "--stress", "2")]
    [InlineData("--plain-drawing is an option of tether, not of tether bench-render.", "bench-render", "--plain-drawing")]
    [InlineData("--authoring is an option of tether, not of tether edit.", "edit", "--authoring")]
    [InlineData("--width is an option of tether and tether autoplay and tether bench-render, not of tether edit.", "edit", "--width", "800")]
    public void An_old_mode_flag_or_an_option_of_another_command_is_refused_naming_the_command_to_use(string message, params string[] args)
    {
        var (code, output, error) = RunTether(args);
        Assert.Equal(1, code);
        // This message already says what to use, so the line about --help must not follow it.
        Assert.Equal(message + "\n", error.ReplaceLineEndings("\n"));
        Assert.Equal(string.Empty, output);
    }

    /// <summary>
    /// An empty command stands for the program's own help, which has to list the commands. The
    /// other rows name two pieces of text that the command's help must show.
    /// </summary>
    [Theory]
    [InlineData("", "--authoring", "Commands:")]
    [InlineData("", "store-fewest-moves", "bench-render")]
    [InlineData("check", "--solution", "--map <DIR>")]
    [InlineData("store-fewest-moves", "--content <DIR>", "solver")]
    [InlineData("generate", "--greedy <fails|wins>", "<DIR>")]
    [InlineData("edit", "--script <FILE>", "<LEVEL>")]
    [InlineData("autoplay", "--resume", "--levels <K>")]
    [InlineData("bench", "--stress <N,N,...>", "--json <FILE>")]
    [InlineData("bench-render", "--level <SCENE>", "--frames <N>")]
    public void Every_command_tells_its_own_options(string command, string first, string second)
    {
        // The empty word is left out here, because it would reach the program as an argument of
        // its own.
        var (code, output, error) = RunTether(command.Length == 0 ? ["--help"] : [command, "--help"]);
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains(first, output, StringComparison.Ordinal);
        Assert.Contains(second, output, StringComparison.Ordinal);
        // The usage line must begin with the command's own name, so help for the wrong command
        // fails even if the two texts happen to be in it.
        Assert.Contains("Usage:\n  tether " + command, output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_command_is_built_under_the_word_that_names_it()
    {
        // A game started with a command builds only the commands its words name, found by these words.
        foreach (var (name, make) in Commands.CommandLine.Factories)
        {
            // Builds the command and compares the name it gives itself with the word it is filed
            // under. If they differed, the word would lead to a command that does not answer to
            // it.
            Assert.Equal(name, make().Name);
        }

        // Fewer distinct names than entries would mean that two commands share a word.
        Assert.Equal(Commands.CommandLine.Factories.Length, Commands.CommandLine.Factories.DistinctBy(static f => f.Name).Count());
    }

    /// <summary>
    /// The second value is the exact reason given. Where both files are absent the message has to
    /// name both, not stop at the first.
    /// </summary>
    [Theory]
    [InlineData("missing", "it does not exist.")]
    [InlineData("file", "it is a file, not a folder.")]
    [InlineData("empty", "it has no level catalogue (assets/MapAssetDB.json) and no boot scene (scenes/Boot.json).")]
    [InlineData("no-boot", "it has no boot scene (scenes/Boot.json).")]
    [InlineData("no-catalogue", "it has no level catalogue (assets/MapAssetDB.json).")]
    public void A_content_folder_that_cannot_serve_is_refused_before_any_window_or_tool_starts(string kind, string why)
    {
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            // "missing" has no case, so the content folder is simply not made.
            switch (kind)
            {
                case "file":
                    File.WriteAllText(content, "not a folder");
                    break;
                case "empty":
                    Directory.CreateDirectory(content);
                    break;
                case "no-boot":
                    Directory.CreateDirectory(Path.Combine(content, "assets"));
                    // The one file present is a real one from the build, so the refusal can come
                    // only from the file that is absent.
                    File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "assets", "MapAssetDB.json"), Path.Combine(content, "assets", "MapAssetDB.json"));
                    break;
                case "no-catalogue":
                    Directory.CreateDirectory(Path.Combine(content, "scenes"));
                    File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Boot.json"), Path.Combine(content, "scenes", "Boot.json"));
                    break;
            }

            // The window run would open a window on a display; the refusal must come first, display or not.
            foreach (var mode in new[] { new[] { "--headless", "--frames", "5" }, [], ["check"], ["bench"], ["autoplay", "--headless"], ["store-fewest-moves"], ["bench-render"], ["generate", Path.Combine(dir, "made")] })
            {
                // Just the playing runs, autoplay and bench-render are given a data folder, so
                // what they might write stays in the temporary one. The list patterns look at the
                // first word: ["--headless", ..] matches it with anything after it, and [] is the
                // plain window run.
                string[] data = mode is [] or ["--headless", ..] or ["autoplay", ..] or ["bench-render"] ? ["--data-dir", Path.Combine(dir, "data")] : [];
                var (code, _, error) = RunTether([.. mode, "--content", content, .. data]);
                Assert.Equal(1, code);
                // The same sentence is expected from each of the eight ways to start, so the check
                // of the folder has to be common to them.
                Assert.Equal($"The content folder {content} cannot be used: {why}", error.Trim());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("level", "has no level record or scene named 'NoSuchLevel'")]
    [InlineData("script", "The input script could not be used")]
    public void The_editor_names_a_level_or_script_it_cannot_use_before_any_window_opens(string what, string message)
    {
        // This empty folder also serves as the content folder, so no level can be found in it,
        // whatever its name.
        var folder = Directory.CreateTempSubdirectory("tether-edit-refused-").FullName;
        try
        {
            string[] args = what == "level"
                ? ["edit", "NoSuchLevel", "--content", folder, "--data-dir", Path.Combine(folder, "data")]
                : ["edit", "--content", folder, "--data-dir", Path.Combine(folder, "data"), "--script", Path.Combine(folder, "missing.txt")];
            var (code, _, error) = RunTether(args);
            Assert.Equal(1, code);
            Assert.Contains(message, error, StringComparison.Ordinal);
            // Lines of a .NET stack trace start with "   at ", so this makes sure the user gets a
            // message and not a trace.
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_boot_scene_that_cannot_be_read_is_named_before_the_game_starts()
    {
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            // A full copy keeps the rest of the content good, so the boot scene is the one thing
            // that can be refused.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            // Cut off in the middle of an array: the file exists, so a check for its presence
            // passes and only reading it finds the fault.
            File.WriteAllText(Path.Combine(content, "scenes", "Boot.json"), "{\"objects\": [");
            // The second mode is the plain window run. It must report the scene with exit code 1
            // and not get as far as the missing display, which would give 3.
            foreach (var mode in new[] { new[] { "--headless", "--frames", "5" }, [] })
            {
                var (code, _, error) = RunTether([.. mode, "--content", content, "--data-dir", Path.Combine(dir, "data")]);
                Assert.Equal(1, code);
                Assert.StartsWith($"The content folder {content} cannot be used: scenes/Boot.json: is not valid JSON at line 1", error.Trim(), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Copies the files with their relative paths. Empty folders are not carried over, and a file
    /// already at the target makes File.Copy throw, so the target should be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The first two values are the contents of preferences.json and its backup, where null leaves
    /// the file out. Rows cover a bad file without a backup, with a good one and with a bad one, a
    /// missing file with a good backup, and a store that parses but holds a broken game state. The
    /// last two values are the texts to look for, the second of them optional.
    /// </summary>
    [Theory]
    [InlineData("{bad", null, "preferences.json' is damaged", "No usable preferences")]
    [InlineData("{bad", "{}", "preferences.json' is damaged", "Loaded preferences from the backup")]
    [InlineData(null, "{}", "preferences.json' is missing; loaded the backup", null)]
    [InlineData("[1]", "{\"x\":", "preferences.json.bak' is damaged", "No usable preferences")]
    [InlineData("{\"game_state_save\":\"{bad\"}", null, "The saved game state under \"game_state_save\" could not be read", "The unreadable text is kept under")]
    public void A_damaged_store_is_written_to_the_log_file_of_the_run_that_found_it(string? main, string? backup, string first, string? second)
    {
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            if (main is not null)
            {
                File.WriteAllText(Path.Combine(dir, "preferences.json"), main);
            }

            if (backup is not null)
            {
                File.WriteAllText(Path.Combine(dir, "preferences.json.bak"), backup);
            }

            var (code, output, error) = RunTether("--headless", "--frames", "30", "--data-dir", dir);
            // Damage to the store is no reason to stop: the run has to finish its thirty frames
            // normally.
            Assert.True(code == 0, $"exit {code}: {error}");
            var log = File.ReadAllText(Path.Combine(dir, "logs", "tether.log"));
            foreach (var expected in new[] { first, second })
            {
                if (expected is not null)
                {
                    // Takes the first log line with the expected text and requires the warning
                    // mark in that same line. If no line has the text, First throws and the test
                    // fails as well.
                    Assert.Contains("[warning] ", log.Split('\n').First(l => l.Contains(expected, StringComparison.Ordinal)), StringComparison.Ordinal);
                    // A player who watches the console must see the text too, not just one who
                    // opens the log.
                    Assert.Contains(expected, output, StringComparison.Ordinal);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A display that is named but not served differs from having none: the program finds the
    /// setting and fails later, when it tries to open the window. Both end with exit code 3.
    /// </summary>
    [Fact]
    public void A_display_that_does_not_answer_ends_the_window_run_with_exit_code_3()
    {
        // A display number nobody serves: no socket and no lock file for it.
        var number = Enumerable.Range(190, 60).First(static n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            // Given to Run directly, because RunTether would use the settings without a display.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null };
            var (code, output, error) = TetherProcess.Run(env, "--frames", "5", "--data-dir", dir);
            Assert.True(code == 3, $"exit {code}\n{output}\n{error}");
            // Looked for on the standard output, unlike the refusals of a bad command line, which
            // go to the error stream.
            Assert.Contains("The game window cannot be opened", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Rows start with the exit code, then a text that must appear. {tmp} stands for the temporary
    /// folder and {script} for the bad script in it. For the layout row, two ropes of two make 4
    /// items, which need 4 + 1 = 5 tables, so 3 are refused. In "1,0" the first number is accepted
    /// and the message points at the second.
    /// </summary>
    [Theory]
    [InlineData(3, "no display to open the game window on", "--data-dir", "{tmp}")]
    [InlineData(1, "The data folder {tmp}/file cannot be used", "--headless", "--data-dir", "{tmp}/file")]
    [InlineData(1, "--frames", "--headless", "--frames", "0")]
    [InlineData(1, "--width must be a width in pixels from 640 to 16384, not '200'", "--width", "200")]
    [InlineData(1, "line 1: unknown command 'fly'", "--script", "{script}", "--data-dir", "{tmp}")]
    [InlineData(1, "'0' in '1,0' is not one", "bench", "--stress", "1,0")]
    [InlineData(1, "'x' in '4,x' is not one", "bench", "--stress", "4,x")]
    [InlineData(1, "'65' in '65' is not one", "bench", "--stress", "65")]
    [InlineData(0, "--data-dir", "--help")]
    [InlineData(1, "4 items need at least 5 tables (one free to move anything), but the layout has 3.", "generate", "{tmp}/made", "--tables", "3", "--ropes", "2")]
    [InlineData(0, "Wrote Level01 (6 tables, 2 rope(s) of 2, 6 moves, 1 parking(s), greedy play fails)", "generate", "{tmp}/made", "--tables", "6", "--ropes", "2", "--parkings", "1")]
    public void The_command_line_refuses_what_it_cannot_do(int expectedCode, string expectedText, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            var script = Path.Combine(dir, "script.txt");
            // The unknown word is on the first line, which is the line number the expected message
            // gives.
            File.WriteAllText(script, "1 fly 2 3\n");
            // Used by the row that gives {tmp}/file as the data folder: a path that exists but
            // cannot be a folder.
            File.WriteAllText(Path.Combine(dir, "file"), "a file where the data folder should be");
            // Attribute arguments must be constants, so the paths known only at run time are put
            // in here.
            var expanded = args.Select(a => a.Replace("{tmp}", dir, StringComparison.Ordinal).Replace("{script}", script, StringComparison.Ordinal)).ToArray();
            var (code, output, error) = RunTether(expanded);
            Assert.Equal(expectedCode, code);
            // Both streams are searched together, since help and results go to the output and
            // refusals to the error stream.
            Assert.Contains(expectedText.Replace("{tmp}", dir, StringComparison.Ordinal), output + error, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_version_option_prints_the_version_the_build_is_given()
    {
        // The build's one <Version>, read from the props file beside the solution the tests were built from.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs to the nearest folder with the props file and ends with null at the root of the
        // drive, which the assertion below reports.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Directory.Build.props")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        // Single throws when there is no Version element or more than one, so the file must keep
        // exactly one.
        var version = System.Xml.Linq.XDocument.Load(Path.Combine(folder.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        var (code, output, error) = RunTether("--version");
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Equal(version, output.Trim());
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME is used with "tether" added. A relative one is ignored, as the XDG
    /// rules ask, and gives the same folder as an unset one. A folder given by the user is taken as
    /// it is, with nothing added.
    /// </summary>
    [Theory]
    [InlineData("/x/data", null, "/x/data/tether")]
    [InlineData("relative/data", null, "/home/p/.local/share/tether")]
    [InlineData(null, null, "/home/p/.local/share/tether")]
    [InlineData(null, "/tmp/over", "/tmp/over")]
    public void Data_folders_follow_the_desktop_conventions(string? xdgData, string? overrideDir, string expectedData)
    {
        // These are the conventions of Linux desktops. On other systems the case returns early and
        // passes.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Resolve gets its variables through a function, so the test can supply values without
        // changing the environment of the test process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["HOME"] = "/home/p" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = DataFolders.Resolve(overrideDir, name => env.GetValueOrDefault(name));
        // The rows write the home folder as /home/p, which is replaced by the real profile folder
        // of whoever runs the tests. Rows without it, such as /x/data/tether, stay as they are.
        Assert.Equal(expectedData.Replace("/home/p", home, StringComparison.Ordinal), folders.Data);
    }
}
