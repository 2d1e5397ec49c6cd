/*
 * Exports games to Linux archives, unpacks them and plays them as a user would. ExportedGames
 * makes and starts the players, and Unpacked gives each test its own copy with a private home
 * folder, where the player's log is found afterwards. Some tests read the archive entry by entry
 * instead, to check its files, modes and processor type. The remaining ones export small temporary
 * games to cover failing scripts, replaced archives and refused requests. A player's messages are
 * mostly checked in its log, so a test must play the game before it reads that log.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

namespace GameHost.Desktop.Tests;

/// <summary>
/// <c>export</c> for Linux: the exported player, unpacked into an empty folder, plays the game with nothing
/// of the developer's machine; it is the game, not the development host; bad requests leave nothing.
/// </summary>
public class ExportTests
{
    private const string Target = "linux-x64";

    /// <summary>The sample's archive unpacked into a fresh folder, with an empty home beside it.</summary>
    private sealed class Unpacked : IDisposable
    {
        /// <summary>
        /// Holds both the game and the home folder, so disposing it removes everything a run wrote
        /// there.
        /// </summary>
        private readonly TempFolder _folder = new();

        public Unpacked(string archive, string game = "LaneHopper")
        {
            Directory.CreateDirectory(Home);
            ExportedGames.Unpack(archive, Path.Combine(_folder.Path));
            // The archive has one top folder named after the game, holding an executable of the
            // same name: for "Failing" this is Failing/Failing.
            Executable = Path.Combine(_folder.Path, game, game);
        }

        public string Executable { get; }
        public string Home => Path.Combine(_folder.Path, "home");
        /// <summary>
        /// This is the usual per-user data location on Linux, below Home, so it matches only when
        /// the game was played with this Home.
        /// </summary>
        public string DataFolder(string game = "LaneHopper") => Path.Combine(Home, ".local", "share", game);
        /// <summary>
        /// Throws when the player has written no log, which fails the test as well.
        /// </summary>
        public string Log(string game = "LaneHopper") => File.ReadAllText(Path.Combine(DataFolder(game), "log.txt"));

        public void Dispose() => _folder.Dispose();
    }

    [Fact]
    public void TheExportedPlayerRunsTheSampleHeadlessWithNoDotnetAnEmptyHomeAndNoPackageCache()
    {
        using var game = new Unpacked(ExportedGames.Sample(Target));

        var run = ExportedGames.Play(game.Executable, ["--headless", "--frames", "30"], game.Home);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Stdout);
        // A package cache here would mean that the player had called on the .NET tooling.
        Assert.False(Directory.Exists(Path.Combine(game.Home, ".nuget")));
        // Players never see standard output: what the game said is in the log of its data folder.
        var log = game.Log();
        Assert.Contains("[info] LaneHopper 1.0 on LinuxPlayer", log);
        Assert.Contains("LUA: hopper: started as", log);
    }

    [WindowFact]
    public void TheExportedPlayerShowsTheSampleInAWindow()
    {
        using var game = new Unpacked(ExportedGames.Sample(Target));
        var shot = Path.Combine(game.Home, "shot.png");

        var run = ExportedGames.Play(game.Executable, ["--frames", "30", "--screenshot", shot], game.Home, TestDisplay.Display);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(shot);
        // The size is checked before the pixel, because the sampled position only makes sense in a
        // picture of 720 by 1280.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // The title screen's green Play button.
        var (r, g, b, _) = image[360, 560];
        Assert.True(g > 150 && r < 100 && b < 150, $"({r}, {g}, {b}) is not the Play button");
    }

    [Fact]
    public void TheArchiveHoldsThePlayerItsNativesTheSealedGameAndADesktopEntry()
    {
        var entries = new Dictionary<string, UnixFileMode>();
        using (var tar = new TarReader(new GZipStream(File.OpenRead(ExportedGames.Sample(Target)), CompressionMode.Decompress)))
        {
            while (tar.GetNextEntry() is { } entry)
            {
                entries[entry.Name] = entry.Mode;
                if (entry.Name == "LaneHopper/player.json")
                {
                    // The entry is parsed while the reader stands on it, since the compressed
                    // stream below cannot go back.
                    using var json = JsonDocument.Parse(entry.DataStream!);
                    var key = json.RootElement.GetProperty("sealKey").GetString();
                    // A JSON null gives a null length, which is not 64, and an absent member makes
                    // GetProperty throw, so either one fails the test.
                    Assert.Equal(64, key?.Length);
                    Assert.False(json.RootElement.GetProperty("debugBuild").GetBoolean());
                }
            }
        }

        // All three execute bits are required: mode 755 passes, while 744 leaves only the owner's
        // bit under this mask and fails.
        const UnixFileMode runs = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        foreach (var file in (string[])["LaneHopper/LaneHopper", "LaneHopper/liblua54.so", "LaneHopper/libraylib.so", "LaneHopper/libscriptgate.so"])
            Assert.True(entries.TryGetValue(file, out var mode) && (mode & runs) == runs, $"{file} is missing or does not run");
        Assert.Contains("LaneHopper/LaneHopper.pak", entries.Keys);
        Assert.Contains("LaneHopper/LaneHopper.desktop", entries.Keys);
        // With everything below one folder, unpacking does not scatter files into the user's
        // current folder.
        Assert.All(entries.Keys, name => Assert.StartsWith("LaneHopper/", name));
        // None of the build's by-products may be delivered: debug symbols, XML documentation, the
        // development executable, Lua metadata or key files.
        Assert.DoesNotContain(entries.Keys, name => name.EndsWith(".pdb", StringComparison.Ordinal) || name.EndsWith(".xml", StringComparison.Ordinal)
            || name.EndsWith("/Desktop", StringComparison.Ordinal) || name.Contains("lua-meta", StringComparison.Ordinal) || name.EndsWith(".key", StringComparison.Ordinal));
    }

    /// <summary>
    /// 62 and 183 are the ELF machine numbers of x86-64 and 64-bit Arm.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", 62)]
    [InlineData("linux-arm64", 183)]
    public void EveryNativeOfTheArchiveIsBuiltForTheTargetsProcessor(string target, int machine)
    {
        var natives = new List<string>();
        using (var tar = new TarReader(new GZipStream(File.OpenRead(ExportedGames.Sample(target)), CompressionMode.Decompress)))
        {
            while (tar.GetNextEntry() is { } entry)
            {
                // The executable has no extension, so it is let through by its name.
                if (!entry.Name.EndsWith(".so", StringComparison.Ordinal) && entry.Name != "LaneHopper/LaneHopper") continue;
                // Twenty bytes reach just far enough: the ELF signature is in bytes 0 to 3 and the
                // machine number in bytes 18 and 19.
                var header = new byte[20];
                entry.DataStream!.ReadExactly(header);
                Assert.True(header.AsSpan().StartsWith((byte[])[0x7F, (byte)'E', (byte)'L', (byte)'F']), $"{entry.Name} is not an ELF file");
                Assert.True(BitConverter.ToUInt16(header, 18) == machine, $"{entry.Name} is built for machine {BitConverter.ToUInt16(header, 18)}");
                natives.Add(Path.GetFileName(entry.Name));
            }
        }
        // The binding ships no raylib for 64-bit Arm: that player takes the system's. The x64 player is
        // compiled ahead of time into its executable, with no runtime library beside it.
        Assert.Superset(new HashSet<string>(target == "linux-x64"
            ? ["LaneHopper", "liblua54.so", "libscriptgate.so", "libraylib.so"]
            : ["LaneHopper", "liblua54.so", "libscriptgate.so", "libcoreclr.so"]), new HashSet<string>(natives));
        // Superset accepts additional files, so the absence of the runtime library needs its own
        // check.
        if (target == "linux-x64") Assert.DoesNotContain("libcoreclr.so", natives);
    }

    [Theory]
    [InlineData("--input", "taps.txt")]
    [InlineData("--record", "run.rec")]
    [InlineData("--clicks", "1:10:10")]
    [InlineData("--profile", "p.json")]
    [InlineData("/some/other/game")]
    public void AReleasePlayerRefusesTheDevelopmentOptions(params string[] args)
    {
        using var game = new Unpacked(ExportedGames.Sample(Target));

        var run = ExportedGames.Play(game.Executable, ["--headless", "--frames", "1", .. args], game.Home);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Only the first extra argument is named, not its value, and the message is in the log
        // although no frame was played.
        Assert.Contains($"a player does not take {args[0]}", game.Log());
    }

    [Fact]
    public void AGameThatFailsLeavesItsErrorInTheLogAndADebugBuildKeepsTheDevelopmentOptions()
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        content.Write("content.json", """{ "name": "Failing", "version": "2.1" }""");
        content.Write("lua/main.lua", "print('about to fail')\nerror('the game broke here')");
        var release = ExportedGames.Export(content.Path, Target, output.Path);
        // Both exports have the same game name, version and target, so the debug one gets its own
        // folder and cannot replace the release.
        var debug = ExportedGames.Export(content.Path, Target, Path.Combine(output.Path, "debug"), "--debug-build");
        // The version comes from content.json and sits between the game's name and the target.
        Assert.EndsWith("Failing-2.1-linux-x64.tar.gz", release);

        using (var game = new Unpacked(release, "Failing"))
        {
            var run = ExportedGames.Play(game.Executable, ["--headless", "--frames", "3"], game.Home);

            Assert.True(run.ExitCode == 1, run.ToString());
            var log = game.Log("Failing");
            Assert.Contains("LUA: about to fail", log);
            Assert.Contains("the game broke here", log);
        }
        using (var game = new Unpacked(debug, "Failing"))
        {
            var stats = Path.Combine(game.Home, "stats.csv");
            var run = ExportedGames.Play(game.Executable, ["--headless", "--frames", "3", "--stats", stats], game.Home);

            Assert.True(run.ExitCode == 1, run.ToString());
            // The script still fails here, so the exit code is 1 in both builds; the written stats
            // file is what proves that the option was accepted.
            Assert.True(File.Exists(stats), run.ToString());
        }
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("the built-in key")]
    public void ThePlayerTrustsOnlyTheKeyOfItsOwnGame(string resealedWith)
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        content.Write("content.json", """{ "name": "Trusting" }""");
        content.Write("lua/main.lua", "print('the packed script ran')");
        using var game = new Unpacked(ExportedGames.Export(content.Path, Target, output.Path), "Trusting");
        var pak = Path.Combine(Path.GetDirectoryName(game.Executable)!, "Trusting.pak");
        // One case takes a freshly created key, the other the built-in key, which the development
        // executable accepts without being told.
        var key = resealedWith == "the built-in key" ? Engine.ArchiveSeal.BuiltIn : Engine.ArchiveSeal.Create();

        // This first run is the control: it shows that the untouched archive plays, so the later
        // failure can only come from the new seal.
        var asExported = ExportedGames.Play(game.Executable, ["--headless", "--frames", "3"], game.Home);
        // The log has to be read before the second run, which replaces it; the last assertion
        // relies on the script's line being gone.
        var asExportedLog = game.Log("Trusting");
        // Packs the same content over the player's own archive, so that the key is what changes.
        var pack = DesktopProcess.Run(["pack", content.Path, "-o", pak, "--seal-key", key.ToHex()]);
        Assert.True(pack.ExitCode == 0, pack.ToString());
        var resealed = ExportedGames.Play(game.Executable, ["--headless", "--frames", "3"], game.Home);

        Assert.True(asExported.ExitCode == 0, asExported.ToString());
        Assert.Contains("LUA: the packed script ran", asExportedLog);
        Assert.True(resealed.ExitCode == 1, resealed.ToString());
        var log = game.Log("Trusting");
        Assert.Contains("is not sealed with this key", log);
        Assert.DoesNotContain("LUA: the packed script ran", log);
    }

    /// <summary>
    /// The first value of each row selects the fault that the test builds into the content. It must
    /// match the strings compared there exactly, because an unmatched one quietly gets the healthy
    /// default.
    /// </summary>
    public static TheoryData<string, string[], string> BadRequests => new()
    {
        { "unknown target", ["--target", "amiga-68k"], "unknown target 'amiga-68k'" },
        { "does not pack", ["--target", Target], "does not compile" },
        { "scene does not read", ["--target", Target], "scenes/broken.scene.json: not valid JSON" },
        { "icon not a PNG", ["--target", Target], "is not a PNG image" },
        { "icon missing", ["--target", Target], "is not in the content" },
        { "icon too large", ["--target", Target], "is 20000x20000: an icon is at most 4096 pixels a side" },
        { "unwritable output", ["--target", Target], "cannot write to the output folder" },
        { "name with quotes", ["--target", Target], "cannot name a file on every platform" },
        { "name of a device", ["--target", Target], "cannot name a file on every platform" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void ABadRequestSaysWhyInOneLineAndLeavesNothingBehind(string bad, string[] args, string message)
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        content.Write("lua/main.lua", bad == "does not pack" ? "local x = = 1" : "print('fine')");
        // Cases whose fault lies elsewhere, such as the script, the scene, the target or the
        // output folder, get the plain name "Bad" from the default arm.
        content.Write("content.json", bad switch
        {
            "icon not a PNG" or "icon too large" => """{ "name": "Bad", "icon": "icon.png" }""",
            "icon missing" => """{ "name": "Bad", "icon": "images/none.png" }""",
            "name with quotes" => """{ "name": "Say \"Bad\"" }""",
            "name of a device" => """{ "name": "Con" }""",
            _ => """{ "name": "Bad" }""",
        });
        // Written in every case, but it only matters where content.json names it as the icon.
        content.Write("icon.png", "GIF89a not a png");
        // A PNG's signature and header alone, of a size whose decoding would take gigabytes.
        if (bad == "icon too large") File.WriteAllBytes(content.Write("icon.png", ""), Convert.FromHexString("89504E470D0A1A0A0000000D4948445200004E2000004E200806000000"));
        if (bad == "scene does not read") content.Write("scenes/broken.scene.json", """{ "version": 1, "objects": [ { "id": 1, """);
        // No folder can be created below a regular file, whatever rights the user has, so this
        // fails more reliably than a read-only folder would.
        var blocker = content.Write("blocker", "a file where the output folder should go");
        // "out" does not exist yet, so even an empty folder left behind by a refused export would
        // be noticed below.
        var target = bad == "unwritable output" ? Path.Combine(blocker, "out") : Path.Combine(output.Path, "out");

        var run = ExportedGames.Run([content.Path, .. args, "-o", target]);

        Assert.True(run.ExitCode != 0, run.ToString());
        // Single fails on zero lines as well as on two, so a silent failure does not pass.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.GetTempPath(), "Bad.*.pak"), _ => true);
    }
}
