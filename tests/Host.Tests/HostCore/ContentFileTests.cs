/*
 * Checks what the host accepts as a content file, using a table of small content folders. For each
 * entry the test writes the files, applies the entry's Arrange step, boots the game, and compares
 * the printed lines and the warnings. A separate test swaps a running game's script for a FIFO and
 * asks the reloader to load it. FIFOs and links come from the mkfifo command and symbolic links,
 * so the tests need a Unix-like system.
 */
using System.Diagnostics;
using Engine;
using Host;

namespace GameHost.Host.Tests.HostCore;

/// <summary>Content files as editors and file systems leave them: byte order marks, FIFOs, devices and links.</summary>
[Collection(EngineStatics.Name)]
public class ContentFileTests
{
    /// <summary>
    /// One character here, but three bytes in UTF-8. The escape keeps it visible in the source.
    /// </summary>
    private const string Bom = "\uFEFF";

    /// <summary>
    /// One content folder: its files, what is done to the folder before it is opened, what its
    /// scripts print and the warning the host gives (or null).
    /// </summary>
    private sealed record Case((string Address, object Content)[] Files, Action<string> Arrange, string[] Printed, string? Warning);

    /// <summary>
    /// Keyed by the description that the theory passes to the test. A Case holds a delegate, which
    /// a test runner cannot serialise as an argument, so the test looks the Case up by its key.
    /// </summary>
    private static readonly Dictionary<string, Case> _cases = new()
    {
        ["a script starting with a byte order mark"] = new(
            [("lua/main.lua", Bom + "print('main')")], _ => { }, ["main"], null),
        ["a required module starting with a byte order mark"] = new(
            [("lua/main.lua", "require('m')"), ("lua/m.lua", Bom + "print('m')")], _ => { }, ["m"], null),
        ["content.json starting with a byte order mark"] = new(
            [("content.json", Bom + """{ "name": "Marked" }"""), ("lua/main.lua", "print('main')")], _ => { }, ["main"], null),
        ["a scene starting with a byte order mark"] = new(
            [("scenes/next.scene.json", Bom + """{ "version": 1, "objects": [ { "id": 1, "name": "Level" } ] }"""),
             ("lua/main.lua", "Host.Game.GameBehavior.sInst:LoadSceneAsync('scenes/next.scene.json', function(ok, m) print(ok, m) end)")],
            _ => { }, ["true\tnil"], null),
        ["a FIFO named as a script"] = new(
            [("lua/main.lua", "print(pcall(require, 'pipe'))")], root => MakeFifo(Path.Combine(root, "lua/pipe.lua")),
            ["false"], "skipped \"lua/pipe.lua\""),
        ["a device linked as a script"] = new(
            [("lua/main.lua", "print(pcall(require, 'zero'))")], root => Link(root, "lua/zero.lua", "/dev/zero"),
            ["false"], "skipped \"lua/zero.lua\""),
        ["a link to nothing"] = new(
            [("lua/main.lua", "print('main')")], root => Link(root, "lua/gone.lua", "nowhere.lua"),
            ["main"], "skipped \"lua/gone.lua\""),
        ["a link to a parent folder"] = new(
            [("lua/main.lua", "print('main')")], root => Link(root, "lua/loop", root),
            ["main"], "skipped \"lua/loop\" in"),
        ["a link to a script"] = new(
            [("lua/main.lua", "require('shared')"), ("lib/shared.lua", "print('shared')")],
            root => Link(root, "lua/shared.lua", Path.Combine(root, "lib/shared.lua")), ["shared"], null),
    };

    public static TheoryData<string> Cases => [.. _cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyRegularFilesAreContentAndAByteOrderMarkIsSkipped(string name)
    {
        var c = _cases[name];
        using var world = new HostWorld(root =>
        {
            // Runs after the files are written and before the provider opens the folder, so the
            // provider meets the pipes and links on its first scan.
            c.Arrange(root);
            return new FolderContentProvider(root);
        }, c.Files);
        world.Boot();

        var printed = world.StepUntilPrinted(c.Printed.Length);

        // A failed require prints false, a tab and an error message. Such lines are cut to false
        // so the test does not depend on the message, while a line like true, tab, nil is compared
        // whole.
        Assert.Equal(c.Printed, printed.Select(p => p.Split('\t')[0] == "false" ? "false" : p));
        Assert.Empty(world.Errors);
        var warnings = world.Log.Messages(LogLevel.Warning).ToList();
        // A null Warning demands that there are none at all; otherwise one matching warning is
        // enough and others are tolerated.
        if (c.Warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(c.Warning, StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptReplacedByAFifoIsNotReloaded()
    {
        using var world = new HostWorld(("lua/main.lua", "print('main')"));
        world.Boot();
        world.StepUntilPrinted();
        using var reloader = new ScriptReloader(world.Root);
        // The regular file has to go first, because mkfifo fails on a path that exists.
        File.Delete(Path.Combine(world.Root, "lua/main.lua"));
        MakeFifo(Path.Combine(world.Root, "lua/main.lua"));

        // Opening a FIFO with no writer would block, so the reloader has to refuse it by its kind
        // and not by trying to read it.
        Assert.False(reloader.ReloadScript("lua/main.lua"));
        Assert.Contains("cannot reload lua/main.lua: not a regular file", world.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The command has to be on the path. Checking the exit code keeps a failed setup from passing
    /// as a result.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The target is stored as given, so a relative one such as nowhere.lua is resolved from the
    /// link's own folder, and it need not exist.
    /// </summary>
    private static void Link(string root, string address, string target) =>
        File.CreateSymbolicLink(Path.Combine(root, address), target);
}
