namespace GameHost.Startup.Tests;

/// <summary>
/// Data folders of the runs these tests start, apart from the user's own saved data: a run that stores a
/// score or a window place never meets another run's, nor the player's. Removed when the test process ends.
/// </summary>
public static class PrivateData
{
    private static readonly Lazy<string> _root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("startup-tests-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { } // a run still being killed holds a file; the temp folder is cleaned later
        };
        return root;
    });

    /// <summary>A new empty folder, for a run's <c>XDG_DATA_HOME</c> or <c>--data-dir</c>.</summary>
    public static string NewFolder() => Directory.CreateDirectory(Path.Combine(_root.Value, Guid.NewGuid().ToString("N"))).FullName;
}
