/*
 * Creates a small playable game folder from text templates held in this class. `Run` first has
 * `CheckedFolder` turn the argument into a full path without touching the disk, then `Write` fills
 * the folder, and only then are the summary and play line printed. The folder's last path part
 * serves as the game's name, so its check also guards the templates, where it replaces the marker
 * NAME. Templates, file paths and printed list refer to one another by plain text, so a renamed
 * file or scene object must be changed in each.
 */
using System.Text.Json;
using Engine;

namespace Desktop;

/// <summary>
/// <c>gamehost new FOLDER</c>: a starter game to play and edit at once. It holds a manifest, a first
/// scene framed for a 720 x 1280 portrait design, a <c>lua/main.lua</c> that answers taps, and a
/// <c>.luarc.json</c> that points the editor's Lua language server at this host's API annotations.
/// </summary>
public static class NewGameCommand
{
    public const string Name = "new";

    /// <summary>The usage line, naming the program as it was started.</summary>
    public static string Usage => $"usage: {CommandLine.ProgramName} new FOLDER   (a new game folder; the folder's name is the game's name)";

    /// <summary>The folder of the host's annotation files, beside the executable (docs/api.md).</summary>
    public static string AnnotationFolder => Path.Combine(AppContext.BaseDirectory, "lua-meta");

    public static int Run(IReadOnlyList<string> args)
    {
        // Matches only when the flag is the sole argument; `new --help x` goes on to
        // `CheckedFolder` and ends as bad usage.
        if (args is ["--help" or "-h"])
        {
            Console.Out.WriteLine(Usage);
            return ExitCodes.Ok;
        }
        string folder;
        try
        {
            folder = CheckedFolder(args);
        }
        catch (UsageException e)
        {
            e.Report(Console.Error, Name);
            return ExitCodes.BadUsage;
        }
        try
        {
            Write(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot make the game in {folder}: {e.Message}");
            return ExitCodes.ErrorLogged;
        }
        // Quotes the argument as typed, not the full path, so the play line holds for the
        // directory the user is in now.
        var shown = ShellWord(args[0]);
        Console.Out.WriteLine($"made the game {Path.GetFileName(folder)} in {folder}:");
        // This list is kept by hand: it must name the same files that `Write` makes.
        Console.Out.WriteLine("  lua/main.lua                    the script the game starts with");
        Console.Out.WriteLine("  scenes/main.scene.json          its first scene: a camera, the host, a canvas with a title");
        Console.Out.WriteLine("  settings/screen_fit.asset.json  the 720 x 1280 design the camera frames");
        Console.Out.WriteLine("  content.json                    the game's name, version and first scene");
        Console.Out.WriteLine($"  .luarc.json                     the editor's Lua language server reads the host's API from {AnnotationFolder}");
        Console.Out.WriteLine($"play it: {CommandLine.ProgramName} {shown}");
        return ExitCodes.Ok;
    }

    /// <exception cref="UsageException">No single folder is named, the name cannot be a game's, or the folder holds files already.</exception>
    private static string CheckedFolder(IReadOnlyList<string> args)
    {
        // The empty argument is refused here because `Path.GetFullPath` throws an
        // `ArgumentException` on it, which `Run` does not catch. A folder whose name starts with a
        // dash can still be given as `./-x`.
        if (args.Count != 1 || args[0].StartsWith('-') || args[0].Length == 0) throw new UsageException("new wants the folder of the new game");
        var folder = Path.GetFullPath(args[0]);
        // Without the trim, `games/demo/` would give an empty name. A root such as `/` keeps its
        // separator, so its name is empty and is refused below.
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        // The name is written into the scene's title and a Lua string of main.lua.
        if (name.Trim().Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('"') || name.Any(char.IsControl))
            throw new UsageException($"'{args[0]}' cannot name a game: its last part becomes the game's name");
        if (File.Exists(folder)) throw new UsageException($"{folder} is a file; name a new folder");
        // An existing folder passes if it is empty; `Any` stops at the first entry found.
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new UsageException($"{folder} already holds files; name a new folder (nothing was changed)");
        // Returned without its end separator because `Run` and `Write` take the name from it again
        // with `Path.GetFileName`.
        return Path.TrimEndingDirectorySeparator(folder);
    }

    private static void Write(string folder)
    {
        var name = Path.GetFileName(folder);
        WriteFile(folder, "content.json", Json(new Dictionary<string, string> { ["name"] = name, ["version"] = "0.1", ["firstScene"] = "scenes/main.scene.json" }));
        WriteFile(folder, "settings/screen_fit.asset.json", ScreenFit);
        WriteFile(folder, "scenes/main.scene.json", Scene.Replace("NAME", JsonEncodedText.Encode(name).ToString(), StringComparison.Ordinal));
        // Backslashes are doubled before quotes are escaped, so `Tom's` becomes `Tom\'s`. In the
        // other order the added backslash would be doubled too, and the quote would end the Lua
        // string.
        WriteFile(folder, "lua/main.lua", Main.Replace("NAME", name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal), StringComparison.Ordinal));
        // The library path is absolute and belongs to the executable that made the game. `Host` is
        // listed as a known global so the language server does not report it as undefined.
        WriteFile(folder, ".luarc.json", Json(new Dictionary<string, object>
        {
            ["runtime.version"] = "Lua 5.4",
            ["workspace.library"] = new[] { AnnotationFolder },
            ["diagnostics.globals"] = new[] { "Host" },
        }));
    }

    /// <summary><paramref name="path"/> as the user's shell takes it back when the play line is pasted.</summary>
    private static string ShellWord(string path)
    {
        // Anything outside this list is quoted, including spaces, `$` and non-ASCII letters. A
        // backslash is plain only on Windows, as POSIX shells read it as an escape.
        if (path.All(c => char.IsAsciiLetterOrDigit(c) || "._-/+,:@%=".Contains(c) || (c == '\\' && OperatingSystem.IsWindows()))) return path;
        // Windows' shells take double quotes (a name cannot hold one); POSIX shells expand nothing inside single quotes.
        return OperatingSystem.IsWindows() ? $"\"{path}\"" : "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>
    /// Creates missing parent folders, and with the first file the game folder itself.
    /// `File.WriteAllText` would replace an existing file; the emptiness check in `CheckedFolder`
    /// comes before that.
    /// </summary>
    private static void WriteFile(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private const string ScreenFit = """
        // The design the camera frames: 720 x 1280 pixels, 100 pixels a world unit (7.2 x 12.8 units).
        { "version": 1, "type": "ScreenFitSO",
          "fields": { "width": 720, "height": 1280, "pixelPerUnit": 100 } }

        """;

    /// <summary>
    /// The script looks up `UI/Title`, which rests on the names of objects 4 and 5 and on the
    /// `parent` link between them.
    /// </summary>
    private const string Scene = """
        // The first scene (docs/content-formats.md). Objects are made here or by the scripts.
        {
          "version": 1,
          "name": "main",
          "objects": [
            { "id": 1, "name": "Main Camera", "transform": { "position": [0, 0, -10] },
              "components": [
                { "type": "Camera", "fields": { "backgroundColor": "#1b2340ff" } },
                { "type": "CameraSizerBehavior", "fields": { "_screen_fit_so": { "asset": "settings/screen_fit.asset.json" } } } ] },
            // The host: it preloads lua/ and runs lua/main.lua.
            { "id": 2, "name": "Game", "components": [ { "type": "GameBehavior" } ] },
            { "id": 3, "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
            { "id": 4, "name": "UI", "rect": true, "components": [ { "type": "Canvas" } ] },
            { "id": 5, "name": "Title", "parent": 4, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [680, 300] } },
                { "type": "Text", "fields": { "text": "NAME", "fontSize": 64, "alignment": "MiddleCenter", "color": "#ffd24aff", "raycastTarget": false } } ] }
          ]
        }

        """;

    /// <summary>
    /// NAME stands inside single-quoted Lua strings, the form `Write` escapes for. The raw literal
    /// passes `\n` on as two characters, which Lua turns into the line break: for a game `demo`,
    /// the first tap shows `demo` above `1 tap`.
    /// </summary>
    private const string Main = """
        -- The game's start: the host runs this file once, after it has preloaded every script in lua/.
        -- Save a change to another module while the game runs and it reloads in place; this file runs
        -- only at the start (F6 restarts the game). The host's API is Host.*: with the Lua language
        -- server in your editor (.luarc.json) every class, method and argument is completed and checked.
        local Engine = Host.Engine
        local host = Host.Game.GameBehavior.sInst
        local title = Engine.GameObject.Find('UI/Title'):GetComponent(Engine.Text)
        local taps = 0

        print('hello from NAME')

        -- Called every frame.
        host.updateFunc = function()
          if Engine.Input.GetMouseButtonDown(0) then   -- a tap, or a left click
            taps = taps + 1
            title.text = 'NAME\n' .. taps .. (taps == 1 and ' tap' or ' taps')
          end
        end

        """;
}
