using System.Globalization;
using System.Text.Json;
using Engine;

namespace Desktop;

/// <summary>
/// What <c>tools/install-gamehost</c> records beside the executable it installs: the checkout it was
/// built from and when. The installed host warns when that checkout's host sources changed since, so
/// an old launcher does not pass for the current host.
/// </summary>
public sealed record InstalledBuild(string Checkout, DateTime BuiltAt)
{
    /// <summary>The file's name, beside the executable.</summary>
    public const string FileName = "gamehost-build.json";

    // What the host is built from; build output and editor folders change without the host changing.
    private static readonly string[] _sourceRoots = ["src", "Directory.Build.props", "Directory.Packages.props"];
    private static readonly HashSet<string> _skipped = new(StringComparer.OrdinalIgnoreCase) { "bin", "obj", ".vs", ".idea" };

    /// <summary>The record of this executable's installation, or none when it was not installed (or the record is damaged).</summary>
    public static InstalledBuild? OfThisExecutable() => Read(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>The record in <paramref name="path"/>, or none.</summary>
    public static InstalledBuild? Read(string path)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            var checkout = root.GetProperty("checkout").GetString();
            var builtAt = DateTime.Parse(root.GetProperty("builtAt").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            return string.IsNullOrEmpty(checkout) ? null : new InstalledBuild(checkout, builtAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The first host source of the checkout written after the build (its path in the checkout), or none.</summary>
    public string? NewerSource()
    {
        var pending = new Stack<string>();
        foreach (var root in _sourceRoots)
        {
            var path = Path.Combine(Checkout, root);
            if (File.Exists(path) && File.GetLastWriteTimeUtc(path) > BuiltAt) return root;
            if (Directory.Exists(path)) pending.Push(path);
        }
        try
        {
            while (pending.TryPop(out var folder))
            {
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    if (File.GetLastWriteTimeUtc(file) > BuiltAt) return Path.GetRelativePath(Checkout, file).Replace('\\', '/');
                }
                foreach (var sub in Directory.EnumerateDirectories(folder))
                {
                    if (!_skipped.Contains(Path.GetFileName(sub))) pending.Push(sub);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A checkout being changed under the walk: no verdict.
        }
        return null;
    }

    /// <summary>
    /// When this executable was installed, warns if its checkout's host sources are newer than the build.
    /// The walk reads only file times of a few hundred sources: a few milliseconds of the start.
    /// </summary>
    public static void WarnWhenStale()
    {
        if (OfThisExecutable() is not { } build || !Directory.Exists(build.Checkout)) return;
        if (build.NewerSource() is { } changed)
            EngineLog.Warning($"this gamehost was built from {build.Checkout} at {build.BuiltAt:yyyy-MM-dd HH:mm} UTC, and the host changed there since "
                + $"({changed}): run tools/install-gamehost again to play with the current host");
    }
}
