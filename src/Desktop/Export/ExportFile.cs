namespace Desktop;

/// <summary>One file of an exported archive: where it goes, what it holds (a file on disk or bytes made for it), whether it runs.</summary>
public sealed record ExportFile(string Path, string? Source, byte[]? Bytes, bool Executable)
{
    public static ExportFile Copy(string path, string source, bool executable = false) => new(path, source, null, executable);

    public static ExportFile Made(string path, byte[] bytes, bool executable = false) => new(path, null, bytes, executable);

    public Stream Open() => Bytes is not null ? new MemoryStream(Bytes, writable: false) : File.OpenRead(Source!);

    /// <summary>rwxr-xr-x: what runs, and folders.</summary>
    public const UnixFileMode ExecutableMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>rw-r--r--: every other file.</summary>
    public const UnixFileMode RegularMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The Unix permissions the file is stored with.</summary>
    public UnixFileMode Mode => Executable ? ExecutableMode : RegularMode;
}
