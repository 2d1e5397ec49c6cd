using Engine;
using Host;

namespace Startup;

/// <summary>
/// Start-up work that needs no window, run on another thread while the window is being created: a
/// throwaway script environment (it compiles the binding's bootstrap once for the process and builds
/// the class table that the game's environment then shares), and a first read of a content folder's
/// manifest and first scene (the files come from the disk cache after it, and the code that reads
/// them is compiled). It runs no game script and reports nothing: the game's own start-up, and its
/// errors, come after it in the order a script sees them.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Starts the work; wait on the task before the game boots.</summary>
    public static Task Begin(string contentPath) => Task.Run(() =>
    {
        try
        {
            LuaManager.sWarmUp();
            if (!Directory.Exists(contentPath)) return;
            var content = new FolderContentProvider(contentPath);
            if (ContentManifest.Read(content).FirstScene is { } scene) SceneFile.Parse(scene, content.Read(scene));
        }
        catch (Exception)
        {
            // Whatever fails here fails again in the game's own start-up, which reports it where the player sees it.
        }
    });
}
