using Engine;

namespace GameHost.Host.Tests;

/// <summary>
/// Where the games of these tests keep their saved data: a temporary folder, never the user's own data
/// folder (a score stored by one test must not reach the next run, nor the player). Removed when the tests end.
/// </summary>
internal static class PrivateDataFolder
{
    public static string Path { get; } = Create();

    /// <summary>Names the running game <paramref name="product"/>, with its data in a folder of its own under <see cref="Path"/>.</summary>
    public static void Use(string product = "GameHostTests") => Application.Configure(product, "1.0", System.IO.Path.Combine(Path, product));

    private static string Create()
    {
        var path = Directory.CreateTempSubdirectory("host-tests-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { } // still in use: the temporary folder is cleaned later
        };
        return path;
    }
}
