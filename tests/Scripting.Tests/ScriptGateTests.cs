/*
 * Ties the kept native gate libraries to the C source beside them and checks which gate the
 * running process uses. The library check compares bytes and loads nothing, so one machine can
 * verify the binaries of the other platforms too. The fallback check starts a second test run with
 * the managed gate forced through the environment, then judges it by exit code and printed totals.
 * File paths start from the repository root, found by walking up to the solution file.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Scripting;

namespace GameHost.Scripting.Tests;

public class ScriptGateTests
{
    private static readonly string NativeDir = Path.Combine(RepositoryRoot(), "src", "Scripting", "Native");

    public static TheoryData<string> KeptLibraries => new()
    {
        "linux-x64/native/libscriptgate.so",
        "linux-arm64/native/libscriptgate.so",
        "win-x64/native/scriptgate.dll",
        "osx-x64/native/libscriptgate.dylib",
        "osx-arm64/native/libscriptgate.dylib",
    };

    [Theory]
    [MemberData(nameof(KeptLibraries))]
    public void Each_kept_library_was_built_from_the_current_source(string library)
    {
        // The hash covers the raw bytes, so even changed line endings count as a new source. It
        // must be lower case because both comparisons below are exact.
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(NativeDir, "scriptgate.c"))));
        Assert.Equal(hash + "  scriptgate.c", File.ReadAllText(Path.Combine(NativeDir, "runtimes", "scriptgate.sha256")).Trim());
        byte[] binary = File.ReadAllBytes(Path.Combine(NativeDir, "runtimes", library));
        Assert.True(binary.AsSpan().IndexOf(Encoding.ASCII.GetBytes("scriptgate.c sha256 " + hash)) >= 0,
            $"{library} was not built from the current scriptgate.c: run src/Scripting/Native/build-gates.sh");
    }

    [Fact]
    public void The_kept_library_of_this_platform_is_the_gate_in_use()
    {
        if (Environment.GetEnvironmentVariable("GAMEHOST_SCRIPT_GATE") == "managed") return;
        Assert.True(ScriptGate.IsNative);
    }

    [Fact]
    public async Task The_fallback_gate_passes_the_binding_tests()
    {
        // The gate is chosen once per process, so the fallback runs this assembly's tests in another.
        string assembly = typeof(ScriptGateTests).Assembly.Location;
        // The filter drops the tests tagged as needing the native gate, and this class as well:
        // otherwise the child would run this test again and start a child of its own, and so on.
        var start = new ProcessStartInfo("dotnet", ["test", assembly, "--filter", "Gate!=native&FullyQualifiedName!~ScriptGateTests"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["GAMEHOST_SCRIPT_GATE"] = "managed";
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end first could block for
        // ever once the child fills the buffer of the other.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, stdout + await stderr);
        Assert.Contains("Failed:     0", stdout);
        // At least two digits are required, so "Passed: 12," is enough but a filter that matches
        // next to nothing is not.
        Assert.Matches(@"Passed: +[1-9][0-9]+,", stdout);
    }

    /// <summary>Above the test binaries, or (when they are built elsewhere, see BUILD_ARTIFACTS) above this source file.</summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory + " or " + source);
    }
}
