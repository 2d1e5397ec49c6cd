using System.Diagnostics;
using System.Security.Cryptography;

namespace Desktop;

/// <summary>
/// The published player for each target, which every exported game of that target copies: found in
/// <c>players/RID/</c> beside an installed host (tools/install-gamehost publishes them), else published
/// from the host's source with the .NET SDK once per change of that source and kept in the user's cache.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>The player's executable as published, renamed after the game on export.</summary>
    public static string PublishedExecutable(ExportTarget target) => target.IsWindows ? "Player.exe" : "Player";

    // Published alongside but never needed to play: the development host's own executable and
    // settings (the player takes only its library), debugging and tracing support, documentation.
    private static readonly string[] Unneeded =
    [
        "Desktop", "Desktop.exe", "Desktop.deps.json", "Desktop.runtimeconfig.json", "createdump", "createdump.exe",
        "libmscordaccore.so", "libmscordbi.so", "libmscordaccore.dylib", "libmscordbi.dylib", "mscordaccore.dll", "mscordbi.dll",
        "libclrgc.so", "libclrgcexp.so", "libclrgc.dylib", "libclrgcexp.dylib", "clrgc.dll", "clrgcexp.dll",
        "libcoreclrtraceptprovider.so", "Microsoft.DiaSymReader.Native.amd64.dll", "msquic.dll",
    ];

    /// <summary>The folder of the player for <paramref name="target"/>, publishing it first when it is not there.</summary>
    /// <exception cref="ExportException">There is no player and it cannot be published; the message says why.</exception>
    public static string For(ExportTarget target, TextWriter progress)
    {
        var installed = Path.Combine(AppContext.BaseDirectory, "players", target.Rid);
        if (File.Exists(Path.Combine(installed, PublishedExecutable(target)))) return installed;

        var source = SourceRoot()
            ?? throw new ExportException($"no {target.Rid} player beside this host ({installed}) and no source of the host to publish one from "
                + "(run export from the host's repository, or install the host with tools/install-gamehost)");
        var cached = Path.Combine(CacheFolder, $"{target.Rid}-{Fingerprint(source)}");
        if (File.Exists(Path.Combine(cached, PublishedExecutable(target)))) return cached;

        progress.WriteLine($"publishing the {target.Rid} player (once for each change of the host)");
        var temporary = $"{cached}.{Guid.NewGuid():N}.tmp";
        try
        {
            Publish(source, target, temporary);
            Prune(temporary);
            // Players of earlier versions of the host are not used again (a publish still running is left alone).
            foreach (var old in Directory.EnumerateDirectories(CacheFolder, target.Rid + "-*").Where(d => !d.EndsWith(".tmp", StringComparison.Ordinal)))
                TryDelete(old);
            Directory.Move(temporary, cached);
        }
        finally
        {
            TryDelete(temporary);
        }
        return cached;
    }

    /// <summary>Where published players are kept between exports.</summary>
    public static string CacheFolder
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
            {
                cache = OperatingSystem.IsWindows()
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            }
            return Path.Combine(cache, "gamehost", "players");
        }
    }

    /// <summary>Publishes the player for one target into <paramref name="output"/>.</summary>
    /// <param name="source">The host's repository.</param>
    /// <param name="target">The target.</param>
    /// <param name="output">The folder to publish into.</param>
    /// <exception cref="ExportException">The SDK is missing or the publish failed; the message holds the end of its output.</exception>
    public static void Publish(string source, ExportTarget target, string output)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["publish", Path.Combine(source, "src", "Player", "Player.csproj"), "-c", "Release", "-r", target.Rid,
                     "-o", output, "-nologo", "-p:GenerateDocumentationFile=false"])
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new ExportException("dotnet did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ExportException($"publishing the {target.Rid} player needs the .NET SDK (dotnet on PATH): {e.Message}");
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                var lines = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var errors = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().TakeLast(5).ToList();
                throw new ExportException($"publishing the {target.Rid} player failed: {string.Join(" | ", errors.Count > 0 ? errors : lines.TakeLast(5))}");
            }
        }
    }

    /// <summary>The host's repository above the executable or the current folder, or null.</summary>
    public static string? SourceRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "src", "Player", "Player.csproj"))) return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>A digest of everything the player is built from: its sources, the natives and the build settings.</summary>
    private static string Fingerprint(string source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.EnumerateFiles(Path.Combine(source, "src"), "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Concat(Directory.EnumerateFiles(source, "Directory.*.props"))
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\0"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(source, file)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    private static void Prune(string folder)
    {
        foreach (var name in Unneeded) File.Delete(Path.Combine(folder, name));
        foreach (var pattern in (string[])["*.pdb", "*.xml", "*.dbg", "*.dwarf", "mscordaccore_*.dll"])
        {
            foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)) File.Delete(file);
        }
        // Editor annotations of the host's Lua modules, for developers, not players.
        TryDelete(Path.Combine(folder, "lua-meta"));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder still in use by another export stays; the next export removes it.
        }
    }
}
