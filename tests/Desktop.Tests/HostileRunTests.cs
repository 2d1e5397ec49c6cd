/*
 * Runs the host as a child process on scripts that quit by themselves, leave callbacks alive, or
 * are replaced by a precompiled chunk. Each test fixes the exit code and the message, so a crash
 * of the host cannot pass for an orderly end. The chunk tests cover both ways in, a plain content
 * folder and a packed archive whose entry is swapped after packing.
 */
namespace GameHost.Desktop.Tests;

/// <summary>Headless runs of games that end themselves or carry content meant to crash the host.</summary>
public class HostileRunTests
{
    /// <summary>
    /// The test appends its exit snippet directly to this text, and the snippet may use the local
    /// host. A raw string ends without a line break, so the snippet follows the last closing
    /// parenthesis on the same line. Lua reads it as a new statement as long as it does not itself
    /// begin with a parenthesis.
    /// </summary>
    private const string Teardown = """
        local host = Host.Game.GameBehavior.sInst
        host.destroyFunc = function() print('teardown ran') end
        Host.Engine.PlayerPrefs.SetInt('best', 7)
        """;

    /// <summary>
    /// Lua's own convention applies: true or no argument means success, 0, and false means failure,
    /// 1. The last case quits from the update hook, after main has finished.
    /// </summary>
    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit()", 0)]
    [InlineData("host.updateFunc = function() os.exit(5) end", 5)]
    public void OsExitQuitsInOrderWithItsCode(string exit, int code)
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        content.Write("content.json", "{ \"name\": \"ExitInOrder\" }");
        // The line after the exit must still print, so os.exit only asks for the end and returns.
        // Teardown and saving follow later.
        content.Write("lua/main.lua", Teardown + exit + "\nprint('main went on')");

        // The frame limit is only a backstop: a run that overlooked os.exit(3) would reach it and
        // end with 0.
        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "600"],
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path });

        Assert.True(run.ExitCode == code, run.ToString());
        Assert.Contains("LUA: main went on", run.Stdout);
        Assert.Contains("LUA: teardown ran", run.Stdout);
        Assert.Contains("\"best\"", File.ReadAllText(Path.Combine(data.Path, "ExitInOrder", "settings.json")));
    }

    /// <summary>
    /// In the first case the button belongs to an object in the scene, and its callback goes with
    /// the scene. In the second a global holds a button without an object, so one callback is still
    /// alive at the end and the run returns 1.
    /// </summary>
    [Theory]
    [InlineData("local go = Host.Engine.GameObject('b') go:AddComponent(Host.Engine.Button):AddListener(function() end)", 0)]
    [InlineData("KEEP = Host.Engine.Button() KEEP:AddListener(function() end)", 1)]
    public void AGameWhoseSceneHoldsScriptCallbacksExitsZero(string script, int code)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", script);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "5"]);

        Assert.True(run.ExitCode == code, run.ToString());
        // The message must appear exactly when the code is 1, and be absent when it is 0.
        Assert.Equal(code == 1, run.Stdout.Contains("script env disposed while 1 script callbacks are still alive"));
    }

    [Theory]
    [InlineData("lua/main.lua")]
    [InlineData("lua/level.lua")]
    public void APrecompiledChunkInAContentFolderIsRefusedAsText(string file)
    {
        using var content = new TempFolder();
        // For level.lua this script stays and loads the chunk through require. For main.lua the
        // chunk overwrites it, so both the main script and a required module are covered.
        content.Write("lua/main.lua", "require('level')");
        // The signature of a precompiled chunk, then bytes no compiler wrote.
        var chunk = content.Write(file, "");
        File.WriteAllBytes(chunk, [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 4, 8, 8, 0xFF, 0xFF]);

        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "10"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("attempt to load a binary chunk (mode is 't')", run.Stdout);
    }

    /// <summary>
    /// Changing the script alone is caught by the catalog's digest. With the digest corrected too,
    /// that check passes and the loader's text-only mode has to refuse the chunk.
    /// </summary>
    [Theory]
    [InlineData(false, "it was changed after the archive was packed")]
    [InlineData(true, "attempt to load a binary chunk (mode is 't')")]
    public void AChunkCraftedIntoAPackedArchiveIsRefused(bool digestToo, string message)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('packed')");
        var archive = System.IO.Path.Combine(content.Path, "..", System.IO.Path.GetFileName(content.Path) + ".zip");
        try
        {
            Assert.Equal(0, DesktopProcess.Run(["pack", content.Path, "-o", archive]).ExitCode);
            // What a tamperer writes: another chunk, the zip's own checksums recomputed, the catalog's digest too.
            byte[] crafted = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 4, 8, 8, 0xFF, 0xFF];
            // In update mode the changes reach the disk when the zip is disposed, so this block
            // has to end before the archive is run.
            using (var zip = System.IO.Compression.ZipFile.Open(archive, System.IO.Compression.ZipArchiveMode.Update))
            {
                byte[] packed;
                using (var stream = new MemoryStream())
                {
                    using (var entry = zip.GetEntry("content/lua/main.lua")!.Open()) entry.CopyTo(stream);
                    packed = stream.ToArray();
                }
                // The old entry must go first, because CreateEntry would add a second one of the
                // same name. Its bytes were read above for their digest and length.
                zip.GetEntry("content/lua/main.lua")!.Delete();
                using (var entry = zip.CreateEntry("content/lua/main.lua").Open()) entry.Write(crafted);
                if (digestToo)
                {
                    string catalog;
                    using (var reader = new StreamReader(zip.GetEntry("catalog.json")!.Open())) catalog = reader.ReadToEnd();
                    zip.GetEntry("catalog.json")!.Delete();
                    using var writer = new StreamWriter(zip.CreateEntry("catalog.json").Open());
                    // The catalog records both digest and size, so both are replaced; the crafted
                    // chunk is 17 bytes long.
                    writer.Write(catalog.Replace(Engine.ArchiveSeal.Digest(packed), Engine.ArchiveSeal.Digest(crafted))
                        .Replace($"\"size\": {packed.Length}", $"\"size\": {crafted.Length}"));
                }
            }

            var run = DesktopProcess.Run([archive, "--headless", "--frames", "10"]);

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains(message, run.Stdout);
            Assert.DoesNotContain("LUA: packed", run.Stdout);
        }
        finally
        {
            File.Delete(archive);
        }
    }
}
