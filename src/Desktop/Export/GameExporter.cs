using System.Security;
using Engine;
using Host;

namespace Desktop;

/// <summary>
/// Builds the archives of one export. Everything that can be wrong with the request (the content, its
/// icon, the output folder) is found before the first archive is written; each archive appears only
/// once it is complete.
/// </summary>
public static class GameExporter
{
    /// <summary>One archive written.</summary>
    public sealed record Result(ExportTarget Target, string Path, long Bytes);

    /// <exception cref="ExportException">The export cannot be made; the message says why.</exception>
    /// <exception cref="InvalidDataException">The content does not pack; the message names the file.</exception>
    public static IReadOnlyList<Result> Export(ExportRequest request, TextWriter progress)
    {
        var content = new FolderContentProvider(request.ContentFolder);
        var manifest = ContentManifest.Read(content);
        CheckScenes(content);
        var name = GameKeys.GameName(request.ContentFolder);
        CheckPortableName(name);
        var version = manifest.Version ?? "1.0";
        var icon = manifest.Icon is { } address ? GameIcon.Read(content, address) : null;
        var seal = request.SealKey;
        if (seal is null)
        {
            seal = GameKeys.OfGame(name, out var keyPath, out var made);
            progress.WriteLine($"sealed with the game's own key {keyPath}" + (made ? " (made now: keep it; the archives it seals play only with it)" : ""));
        }
        var packed = Path.Combine(Path.GetTempPath(), $"{name}.{Guid.NewGuid():N}.pak");
        try
        {
            ContentPacker.Pack(request.ContentFolder, packed, request.Scramble, request.Strip, seal, request.EncBytes);
            var output = PrepareOutput(request.OutputFolder);
            var settings = new PlayerSettings(name, version, name + ".pak", seal, request.DebugBuild);
            var results = new List<Result>();
            foreach (var target in request.Targets)
            {
                var player = PlayerTemplates.For(target, progress);
                if (target.IsLinux && !File.Exists(Path.Combine(player, "libraylib.so")))
                    progress.WriteLine($"warning: {target.Rid} has no raylib to ship: its players need the system's raylib 5.5 (libraylib.so.550)");
                var path = Path.Combine(output, target.ArchiveName(name, FileSafe(version)));
                ExportArchive.Write(path, Layout(target, player, packed, settings, manifest, icon));
                results.Add(new Result(target, path, new FileInfo(path).Length));
            }
            return results;
        }
        finally
        {
            File.Delete(packed);
        }
    }

    /// <summary>The files of one target's archive, under the folder (or macOS application bundle) the player opens.</summary>
    public static List<ExportFile> Layout(ExportTarget target, string player, string packed, PlayerSettings settings,
        ContentManifest manifest, GameIcon? icon)
    {
        var name = settings.Name;
        var root = target.IsMac ? $"{name}.app/Contents/MacOS/" : $"{name}/";
        var published = PlayerTemplates.PublishedExecutable(target);
        var files = new List<ExportFile>();
        foreach (var file in Directory.EnumerateFiles(player, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(player, file).Replace('\\', '/');
            if (relative == published)
            {
                var executable = root + target.ExecutableName(name);
                files.Add(target.IsWindows && icon is not null
                    ? ExportFile.Made(executable, PeIcon.Embed(File.ReadAllBytes(file), icon.IcoImages()), executable: true)
                    : ExportFile.Copy(executable, file, executable: true));
                continue;
            }
            var native = !target.IsWindows && (relative.EndsWith(".so", StringComparison.Ordinal) || relative.EndsWith(".dylib", StringComparison.Ordinal));
            files.Add(ExportFile.Copy(root + relative, file, native));
        }
        files.Add(ExportFile.Copy(root + settings.Archive, packed));
        files.Add(ExportFile.Made(root + PlayerSettings.FileName, settings.ToJson()));

        var title = manifest.Window?.Title ?? name;
        if (target.IsLinux)
        {
            // The executable is found from the entry's own path (NAME.desktop beside NAME), so no name is
            // quoted into the command ("%%" is a percent sign to the launcher, and strips the same suffix in the
            // shell); the texts are escaped as the entry's strings are.
            static string Text(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
            var desktop = $$"""
                [Desktop Entry]
                Type=Application
                Name={{Text(title)}}
                Comment={{Text($"{name} {settings.Version}")}}
                Exec=sh -c 'exec "${1%%.desktop}"' sh %k
                Terminal=false
                Categories=Game;

                """;
            if (icon is not null)
            {
                files.Add(ExportFile.Made(root + name + ".png", icon.Png(GameIcon.LargestSize)));
                desktop += $"Icon={name}\n";
            }
            files.Add(ExportFile.Made(root + name + ".desktop", System.Text.Encoding.UTF8.GetBytes(desktop), executable: true));
        }
        if (target.IsMac)
        {
            var contents = $"{name}.app/Contents/";
            files.Add(ExportFile.Made(contents + "Info.plist", InfoPlist(name, title, settings.Version, icon is not null)));
            if (icon is not null) files.Add(ExportFile.Made($"{contents}Resources/{name}.icns", icon.ToIcns()));
        }
        return files;
    }

    /// <summary>The bundle's <c>Info.plist</c>: what the Finder and the Dock read of the application.</summary>
    public static byte[] InfoPlist(string name, string title, string version, bool hasIcon)
    {
        static string X(string text) => SecurityElement.Escape(text);
        var identifier = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '-').ToArray());
        var iconEntry = hasIcon ? $"\n  <key>CFBundleIconFile</key>\n  <string>{X(name)}.icns</string>" : "";
        return System.Text.Encoding.UTF8.GetBytes($"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key>
              <string>{X(name)}</string>
              <key>CFBundleDisplayName</key>
              <string>{X(title)}</string>
              <key>CFBundleExecutable</key>
              <string>{X(name)}</string>
              <key>CFBundleIdentifier</key>
              <string>game.{X(identifier)}</string>
              <key>CFBundlePackageType</key>
              <string>APPL</string>
              <key>CFBundleShortVersionString</key>
              <string>{X(version)}</string>
              <key>CFBundleVersion</key>
              <string>{X(version)}</string>
              <key>CFBundleInfoDictionaryVersion</key>
              <string>6.0</string>{iconEntry}
              <key>LSMinimumSystemVersion</key>
              <string>12.0</string>
              <key>NSHighResolutionCapable</key>
              <true/>
            </dict>
            </plist>

            """);
    }

    /// <summary>
    /// The game's name names the executable, its folder, the archive and the player's data folder on every
    /// target, so it must be a file name on each: Windows takes none of these characters, no trailing dot
    /// or space, and no device name (even with an extension, as in "CON.exe").
    /// </summary>
    private static void CheckPortableName(string name)
    {
        const string notInFileNames = "<>:\"/\\|?*";
        var stem = name.Split('.')[0].TrimEnd().ToUpperInvariant();
        var device = stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && stem[..3] is "COM" or "LPT" && char.IsAsciiDigit(stem[3]));
        if (name.Any(c => char.IsControl(c) || notInFileNames.Contains(c)) || name.EndsWith('.') || name.EndsWith(' ') || device)
            throw new ExportException($"the game's name '{name}' cannot name a file on every platform: "
                + "leave out control characters and < > : \" / \\ | ? *, a dot or space at its end, and the device names of Windows (CON, NUL, COM1, ...)");
    }

    /// <summary>Every scene of the content reads: a broken one would stop the game on the player's machine.</summary>
    private static void CheckScenes(IContentProvider content)
    {
        HostRuntime.RegisterTypes();
        foreach (var entry in content.Entries.Where(e => e.Address.EndsWith(".scene.json", StringComparison.Ordinal)))
        {
            try
            {
                SceneFile.Parse(entry.Address, content.Read(entry.Address));
            }
            catch (ContentFormatException e)
            {
                throw new ExportException(e.Message);
            }
        }
    }

    /// <summary>Makes the output folder and checks it can be written, before anything is built.</summary>
    private static string PrepareOutput(string folder)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".export-{Guid.NewGuid():N}.tmp");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ExportException($"cannot write to the output folder {full}: {e.Message}");
        }
    }

    private static string FileSafe(string text) =>
        new(text.Select(c => Path.GetInvalidFileNameChars().Contains(c) || c is '/' or '\\' or ' ' ? '_' : c).ToArray());
}
