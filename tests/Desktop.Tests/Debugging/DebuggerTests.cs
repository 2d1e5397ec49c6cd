using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Desktop;

namespace GameHost.Desktop.Tests;

/// <summary>
/// The game's Lua debugger, driven by a third-party DAP client (npm's DebugClient) from
/// Debugging/dap/scenarios.mjs: each group runs the real game, through debug-adapter or the
/// --debug-port server, with a copy of the fixture game in Debugging/game.
/// </summary>
[Collection(SerialGroups.InputDisplay)]
public class DebuggerTests
{
    private static readonly string Scenarios = Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Debugging", "dap");

    // A guard against a hung run, not a measurement.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    [DapClientTheory]
    // launch through debug-adapter: breakpoint before the run, stack, locals, step in/out/over, evaluate, setVariable, an unknown request
    [InlineData("stepping")]
    // conditions, logpoints, hit counts, a hit count that is not one; disconnect lets the game go on
    [InlineData("conditions")]
    // uncaught errors and errors caught by pcall stop with their message at their line
    [InlineData("errors")]
    // a coroutine is a thread named by its function; GameObject, Transform and packed values expand; pause; continue when running
    [InlineData("threads")]
    // a breakpoint stays on its line through a hot reload of its file
    [InlineData("reload")]
    // a packed archive: breakpoints in the sources hit its precompiled scripts
    [InlineData("archive")]
    // garbage, a header with no message, a connection dropped mid-message, a second client; the port is used again
    [InlineData("garbage")]
    public void ScenarioGroup(string group)
    {
        using var content = new TempFolder();
        using var packed = new TempFolder();
        CopyFixture(Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Debugging", "game"), content.Path);
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Scenarios,
        };
        info.ArgumentList.Add("scenarios.mjs");
        info.ArgumentList.Add(group);
        info.Environment["DESKTOP_DLL"] = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
        info.Environment["GAME"] = content.Path;
        if (group == "archive")
        {
            string archive = Path.Combine(packed.Path, "game.pack");
            var pack = DesktopProcess.Run(["pack", content.Path, "-o", archive]);
            Assert.True(pack.ExitCode == 0, pack.ToString());
            info.Environment["ARCHIVE"] = archive;
        }
        info.Environment.Remove("DISPLAY");
        // The games the scenarios start trust the seal keys that pack made, as on the developer's machine.
        info.Environment["XDG_CONFIG_HOME"] = DesktopProcess.SettingsFolder;
        info.Environment["XDG_DATA_HOME"] = PrivateData.NewFolder();
        using var node = Process.Start(info)!;
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        if (!node.WaitForExit(Limit))
        {
            node.Kill(entireProcessTree: true);
            Assert.Fail($"the {group} scenarios did not finish within {Limit}");
        }
        Assert.True(node.ExitCode == 0, $"exit {node.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains($"{group}: ok", stdout.Result);
    }

    [Fact]
    public void APortInUseIsReportedAndTheGameRunsWithoutTheDebugger()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var content = new TempFolder();
        CopyFixture(Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Debugging", "game"), content.Path);
        var run = DesktopProcess.Run([content.Path, "--headless", "--frames", "40", "--debug-port", port.ToString(), "--debug-wait"]);
        Assert.Contains($"debugger: cannot listen on 127.0.0.1:{port}: the port is in use; the game runs without it", run.Stdout);
        Assert.Contains("LUA: frames\t30", run.Stdout);
    }

    [Theory]
    [InlineData("--debug-wait", "--debug-wait waits for a debugging client: give --debug-port too")]
    [InlineData("--debug-port x", "--debug-port wants a TCP port from 0 (any free one) to 65535, not 'x'")]
    [InlineData("--debug-port 70000", "not '70000'")]
    [InlineData("--debug-port -1", "not '-1'")]
    public void BadDebuggerOptionsAreUsageErrors(string options, string message)
    {
        var run = DesktopProcess.Run([Repository.SampleGame, "--headless", "--frames", "1", .. options.Split(' ')]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
    }

    [KeyboardTheory]
    // The first frame waits for a client (--debug-wait), or a client holds the game at a breakpoint.
    [InlineData("waiting", "escape")]
    [InlineData("waiting", "close request")]
    [InlineData("paused", "escape")]
    [InlineData("paused", "close request")]
    public void EscapeOrTheCloseButtonEndsAGameTheDebuggerHolds(string state, string how)
    {
        using var content = new TempFolder();
        CopyFixture(Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Debugging", "game"), content.Path);
        content.Write("content.json", """{ "window": { "title": "debugger window" } }""");
        using var run = new DesktopSession([content.Path, "--debug-port", "0", "--debug-wait"], TestDisplay.Input);
        string listening = run.WaitFor(l => l.Contains("debugger: listening on 127.0.0.1:", StringComparison.Ordinal));
        using var tcp = new TcpClient();
        if (state == "paused")
        {
            tcp.Connect(IPAddress.Loopback, int.Parse(listening[(listening.LastIndexOf(':') + 1)..]));
            var client = new DapConnection(tcp.GetStream(), tcp.GetStream());
            string player = Path.Combine(content.Path, "lua", "player.lua");
            foreach (var (command, args) in new (string, JsonObject)[]
            {
                ("initialize", new() { ["adapterID"] = "gamehost" }),
                ("attach", new()),
                ("setBreakpoints", new() { ["source"] = new JsonObject { ["path"] = player }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 15 }) }),
                ("configurationDone", new()),
            })
                client.Send(new JsonObject { ["type"] = "request", ["command"] = command, ["arguments"] = args });
            while (client.Read() is { } message && message["event"]?.GetValue<string>() != "stopped") { }
        }
        var window = X11Window.Find("debugger window");

        if (how == "escape") window.Key("Escape");
        else window.RequestClose();

        Assert.Equal(0, run.WaitForExit());
    }

    private static void CopyFixture(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>
/// A test that needs node and the DAP client installed in Debugging/dap (<c>npm ci</c> there, which
/// .ci/run does): skipped without them, except under CI, where it fails instead.
/// </summary>
public sealed class DapClientTheoryAttribute : TheoryAttribute
{
    public DapClientTheoryAttribute()
    {
        string client = Path.Combine(Repository.Root, "tests", "Desktop.Tests", "Debugging", "dap", "node_modules", "@vscode", "debugadapter-testsupport");
        if (!Directory.Exists(client) && !TestDisplay.RunningInCi) Skip = "no DAP client: run npm ci in tests/Desktop.Tests/Debugging/dap";
    }
}
