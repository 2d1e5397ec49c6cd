/*
 * Starts the desktop host as a child process on small content folders and judges it by exit code,
 * output streams and the files it leaves. A typical test writes lua/main.lua, runs the folder, or
 * an archive packed from it, for a few frames, and then looks at the result. In these tests code 2
 * means bad usage, reported on standard error, and code 1 means a pack or run that failed. Tests
 * that look at saved data or seal keys point XDG_DATA_HOME or XDG_CONFIG_HOME at a temporary
 * folder where the user's own must not matter. Archives written beside the content folder are
 * deleted in a finally block.
 */
namespace GameHost.Desktop.Tests;

/// <summary>Headless runs of games through the host: a folder with only scripts, its packed archive, script errors.</summary>
public class HostRunTests
{
    /// <summary>
    /// select(3, ...) skips the first two arguments the chunk receives, so only those given with
    /// --args follow the greeting. The print in destroyFunc appears only if the host runs its
    /// teardown.
    /// </summary>
    private const string Main = "print('hello from main', select(3, ...))\nlocal host = Host.Game.GameBehavior.sInst\nhost.destroyFunc = function() print('bye') end";

    [Fact]
    public void AFolderWithOnlyMainRunsAndItsPrintsReachStandardOutput()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", Main);

        // The value "a,b" must arrive as two arguments: print puts a tab between them, which gives
        // "hello from main\ta\tb". The frame limit ends the run, and that brings on the 'bye' of
        // destroyFunc.
        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "10", "--args", "a,b"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("LUA: hello from main\ta\tb", run.Stdout);
        Assert.Contains("LUA: bye", run.Stdout);
    }

    [Fact]
    public void SettingsAGameChangedAreSavedAtExitInTheFolderNamedByItsManifest()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        content.Write("content.json", "{ \"name\": \"SaveAtExit\" }");
        // The script sets a value and never asks for a save, so a settings file found after the
        // run was written by the host itself.
        content.Write("lua/main.lua", "Host.Engine.PlayerPrefs.SetInt('best', 42)");

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "3"],
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path });

        Assert.True(run.ExitCode == 0, run.ToString());
        // The manifest's name becomes a folder under XDG_DATA_HOME, here SaveAtExit/settings.json.
        var saved = Path.Combine(data.Path, "SaveAtExit", "settings.json");
        Assert.True(File.Exists(saved), run.ToString());
        Assert.Contains("\"best\"", File.ReadAllText(saved));
    }

    [Fact]
    public void DataDirKeepsTheSavedDataOfTheRunThereAndLeavesTheUsersFolderAlone()
    {
        using var content = new TempFolder();
        using var user = new TempFolder();
        using var data = new TempFolder();
        content.Write("content.json", "{ \"name\": \"SaveAtExit\" }");
        content.Write("lua/main.lua", "Host.Engine.PlayerPrefs.SetInt('best', 7) print('dir ' .. Host.Engine.Application.persistentDataPath)");
        // This folder does not exist yet, so the host has to create it before it can save.
        var dir = Path.Combine(data.Path, "saves");

        // XDG_DATA_HOME names an empty folder of its own, so a write that ignored --data-dir would
        // leave a trace there.
        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "3", "--data-dir", dir],
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = user.Path });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"LUA: dir {dir}", run.Stdout);
        // With --data-dir the settings lie directly in the given folder, without the SaveAtExit
        // level that the manifest's name adds elsewhere.
        Assert.Contains("\"best\"", File.ReadAllText(Path.Combine(dir, "settings.json")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(user.Path));
    }

    [Theory]
    [InlineData("", "is a file; name a folder")]
    [InlineData("saves", "cannot hold the game's saved data")]
    public void ADataDirThatCannotHoldSavedDataStopsTheRunBeforeItStarts(string under, string reason)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('started')");
        var file = content.Write("notes.txt", "kept");

        // Path.Combine with an empty second part returns the file's own path, so the first case
        // names an existing file. The second gives notes.txt/saves, a folder that cannot be
        // created because its parent is a file.
        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "3", "--data-dir", Path.Combine(file, under)]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Stderr);
        Assert.Contains("see ", run.Stderr);
        // main.lua would print this as soon as it ran, so its absence shows that the folder is
        // checked before any script starts.
        Assert.DoesNotContain("started", run.Stdout);
        // The file standing in the way must be neither replaced nor emptied.
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("--scramble")]
    [InlineData("--strip")]
    public void APackedArchivePlaysAsTheFolder(string option)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", Main);
        // This text does not compile, so the pack succeeds only if it leaves the .d.lua file out.
        // The count of 1 script and 0 other files below confirms that it is not packed as data
        // either.
        content.Write("lua/types.d.lua", "---@meta\nnot lua at all");
        // The archive lies beside the content folder, not in it, so that a pack cannot pick up its
        // own output.
        var archive = Path.Combine(content.Path, "..", Path.GetFileName(content.Path) + ".zip");
        try
        {
            var pack = DesktopProcess.Run(["pack", content.Path, "-o", archive, option]);
            Assert.True(pack.ExitCode == 0, pack.ToString());
            Assert.Contains("packed 1 scripts and 0 other files", pack.Stdout);

            // No key or table is named here, so the archive must open with what the host finds by
            // itself.
            var run = DesktopProcess.Run([archive, "--headless", "--frames", "10"]);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("LUA: hello from main", run.Stdout);
        }
        finally
        {
            File.Delete(archive);
        }
    }

    [Fact]
    public void APackWithoutAKeySealsWithTheGamesOwnKeyMadeOnceAndKeptOutOfTheArchive()
    {
        using var content = new TempFolder();
        // The packs below use the settings folder of whoever runs the test, where a key stays
        // under the game's name. A fresh name each time ensures that the first pack has to make
        // one.
        var name = "OwnKey" + Guid.NewGuid().ToString("N");
        content.Write("content.json", $"{{ \"name\": \"{name}\" }}");
        content.Write("lua/main.lua", Main);
        var archive = Path.Combine(content.Path, "..", Path.GetFileName(content.Path) + ".zip");
        try
        {
            var first = DesktopProcess.Run(["pack", content.Path, "-o", archive]);
            // The second pack overwrites the same archive and must reuse the key, or archives from
            // two packs of one game would need different keys.
            var second = DesktopProcess.Run(["pack", content.Path, "-o", archive]);

            Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
            // Single also fails the test when the pack prints no such line, or more than one.
            var keyFile = first.Stdout.Split('\n').Single(l => l.StartsWith("sealed with", StringComparison.Ordinal));
            Assert.Contains($"sealed with the game's own key {Path.DirectorySeparatorChar}", keyFile);
            Assert.Contains("(made now", keyFile);
            // Cuts the path out between the fixed words and the remark: "sealed with the game's
            // own key /k/G.key (made now" gives "/k/G.key".
            var path = keyFile["sealed with the game's own key ".Length..keyFile.IndexOf(" (made now", StringComparison.Ordinal)];
            Assert.EndsWith($"{name}.key", path);
            // Only the owner may read or write the key file. Windows has no Unix file modes, and
            // the call would throw there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Contains($"sealed with the game's own key {path}", second.Stdout);
            Assert.DoesNotContain("made now", second.Stdout);
            var key = File.ReadAllText(path);
            using (var zip = System.IO.Compression.ZipFile.OpenRead(archive))
            {
                // Each entry is searched as text and without regard to case, so the key would be
                // found in upper-case or lower-case digits.
                foreach (var entry in zip.Entries)
                {
                    using var reader = new StreamReader(entry.Open());
                    Assert.DoesNotContain(key, reader.ReadToEnd(), StringComparison.OrdinalIgnoreCase);
                }
            }

            var mine = DesktopProcess.Run([archive, "--headless", "--frames", "3"]);
            using var elsewhere = new TempFolder();
            // An empty settings folder plays the part of another user, who has no key for this
            // game. The seal then does not match and main.lua must not run.
            var someoneElse = DesktopProcess.Run([archive, "--headless", "--frames", "3"],
                environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = elsewhere.Path });

            Assert.True(mine.ExitCode == 0, mine.ToString());
            Assert.Contains("LUA: hello from main", mine.Stdout);
            Assert.DoesNotContain("is not sealed", mine.Stdout);
            Assert.Contains("is not sealed with this key", someoneElse.Stdout);
            Assert.DoesNotContain("LUA: hello from main", someoneElse.Stdout);
        }
        finally
        {
            File.Delete(archive);
        }
    }

    [Theory]
    [InlineData("too short", "does not hold a key")]
    [InlineData("not hex", "does not hold a key")]
    [InlineData("a FIFO", "does not hold a key")]
    [InlineData("a folder", "does not hold a key")]
    [InlineData("folder is a file", "cannot keep the game's seal key in")]
    public void APackWhoseKeyCannotBeReadOrKeptSaysWhyAndWritesNoArchive(string damage, string message)
    {
        using var content = new TempFolder();
        using var settings = new TempFolder();
        content.Write("content.json", "{ \"name\": \"Damaged\" }");
        content.Write("lua/main.lua", Main);
        // This must be the same path the host derives from XDG_CONFIG_HOME and the manifest's
        // name. If the two differ, the host never meets the damaged key and makes a new one.
        var keys = Path.Combine(settings.Path, "gamehost", "seal-keys");
        var key = Path.Combine(keys, "Damaged.key");
        Directory.CreateDirectory(keys);
        switch (damage)
        {
            case "too short": File.WriteAllText(key, "abc"); break;
            // Sixty-four characters, so the content is at fault and not a lack of length: z is no
            // hexadecimal digit.
            case "not hex": File.WriteAllText(key, new string('z', 64)); break;
            case "a FIFO":
                // Opening it would wait for a writer for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [key])) mkfifo.WaitForExit();
                break;
            case "a folder": Directory.CreateDirectory(key); break;
            case "folder is a file":
                // Delete without the recursive flag works only on an empty folder, which this one
                // still is. The file that takes its place leaves the host nowhere to keep a new
                // key.
                Directory.Delete(keys);
                File.WriteAllText(keys, "not a folder");
                break;
        }
        var archive = Path.Combine(settings.Path, "game.zip");

        var run = DesktopProcess.Run(["pack", content.Path, "-o", archive],
            environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = settings.Path });

        Assert.True(run.ExitCode == 1, run.ToString());
        // Single demands exactly one non-empty line on standard error, so a stack trace after the
        // message would fail the test.
        Assert.Contains(message, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public void ADisplayThatDoesNotAnswerEndsTheRunWithItsReasonRatherThanACrash()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", Main);

        // No server listens on so high a display number; raylib crashed the process there.
        var run = DesktopProcess.Run([content.Path, "--frames", "3"], display: ":54321");

        // Code 1 together with a printed reason tells an orderly end from a crash, which would
        // give neither.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("cannot open a window: the display :54321 does not answer", run.Stdout);
    }

    [Fact]
    public void AScrambledArchiveNeedsItsOwnTable()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", Main);
        var archive = Path.Combine(content.Path, "..", Path.GetFileName(content.Path) + ".zip");
        try
        {
            // The table is given as 16 hexadecimal digits, two for each of its 8 bytes. A run must
            // be given the same digits again to read the scripts.
            var pack = DesktopProcess.Run(["pack", content.Path, "-o", archive, "--scramble", "--enc-bytes", "8011223344556677"]);
            Assert.True(pack.ExitCode == 0, pack.ToString());

            var right = DesktopProcess.Run([archive, "--headless", "--frames", "10", "--enc-bytes", "8011223344556677"]);
            // Without the option the host falls back on another table, main.lua comes out
            // unreadable, and the loader reports it instead of running it.
            var wrong = DesktopProcess.Run([archive, "--headless", "--frames", "10"]);

            Assert.True(right.ExitCode == 0, right.ToString());
            Assert.True(wrong.ExitCode == 1, wrong.ToString());
            Assert.Contains("error loading module main from CustomLoader", wrong.Stdout);
        }
        finally
        {
            File.Delete(archive);
        }
    }

    /// <summary>
    /// A blank value after -o, whether empty or a single space, counts as missing. In the last case
    /// "00" is one byte where the table needs 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pack" }, "pack needs the content folder")]
    [InlineData(new[] { "pack", "." }, "pack needs the archive to write")]
    [InlineData(new[] { "pack", ".", "-o", "" }, "-o needs a value")]
    [InlineData(new[] { "export", ".", "--target", "linux-x64", "-o", " " }, "-o needs a value")]
    [InlineData(new[] { "pack", ".", "-o", "x.zip", "--enc-bytes", "00" }, "--enc-bytes 00: the scramble table must be 8 bytes")]
    public void PackUsageErrorsExitWithCodeTwo(string[] args, string message)
    {
        var run = DesktopProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    [Fact]
    public void AScriptThatDoesNotCompileStopsThePack()
    {
        using var content = new TempFolder();
        // The name after local is missing, which is a syntax error, so the pack finds it by
        // compiling and no run is needed.
        content.Write("lua/main.lua", "local = 1");

        var run = DesktopProcess.Run(["pack", content.Path, "-o", Path.Combine(content.Path, "out.zip")]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("script \"lua/main.lua\" does not compile", run.Stderr);
    }

    [Fact]
    public void AFailingMainIsLoggedWithItsTracebackAndTheRunEndsWithCodeOne()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "local function start() error('no start') end\nstart()");

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "10"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("lua/main.lua:1: no start", run.Stdout);
        Assert.Contains("lua/main.lua:2: in main chunk", run.Stdout);
    }

    [WindowFact]
    public void TheWindowShowsALoadingBarWhileThePreloadRunsAndTheLatestErrorOverTheGame()
    {
        using var content = new TempFolder();
        // The hook fails on each update, so an error is there to show in any frame after the
        // preload.
        content.Write("lua/main.lua", "local host = Host.Game.GameBehavior.sInst\nhost.updateFunc = function() error('the hook failed') end");
        var loading = Path.Combine(content.Path, "loading.png");
        var failing = Path.Combine(content.Path, "failing.png");

        // One frame is too early for the hook to have run, so this run still ends with 0, while
        // the twenty frames of the next reach the error and end with 1.
        var first = DesktopProcess.Run([content.Path, "--frames", "1", "--screenshot", loading], TestDisplay.Display);
        var later = DesktopProcess.Run([content.Path, "--frames", "20", "--screenshot", failing], TestDisplay.Display);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(later.ExitCode == 1, later.ToString());
        // The first frame is always still preloading: the bar's frame lies across the lower quarter.
        var bar = PngImage.Load(loading);
        // Half of the 720 pixels across and three quarters of the 1280 down.
        var (r, g, b, _) = bar[360, 960];
        Assert.True(Math.Abs(r - 64) <= 8 && Math.Abs(g - 64) <= 8 && Math.Abs(b - 71) <= 8, $"bar pixel ({r}, {g}, {b})");
        // The error panel: dark red across the top, with light text in it; the game is visible below.
        var shot = PngImage.Load(failing);
        (r, g, b, _) = shot[710, 8];
        // Red must be more than four times green and blue: with red at 51, each of the others may
        // be 12 at most.
        Assert.True(r > 50 && r > 4 * g && r > 4 * b, $"panel pixel ({r}, {g}, {b})");
        var light = 0;
        // Looks through 680 by 40 pixels near the top of the panel. More than 200 light ones mean
        // text, where a plain panel would have none.
        for (var y = 20; y < 60; y++)
            for (var x = 20; x < 700; x++)
                if (shot[x, y].R > 200 && shot[x, y].G > 160) light++;
        Assert.True(light > 200, $"{light} light pixels of text in the panel");
        (r, g, b, _) = shot[360, 1200];
        Assert.True(b > r, $"below the panel ({r}, {g}, {b}) is the camera's blue, not the panel");
    }
}
