using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Content served from one archive written by <see cref="ArchiveWriter"/>. The archive is opened and
/// its catalog checked when the provider is made; reads are serialised, since a zip is one stream.
/// When the catalog's seal verifies with one of the keys trusted (<see cref="IsSealed"/>), every entry
/// read must match the digest the catalog records for it.
/// </summary>
public sealed class ArchiveContentProvider : IContentProvider, IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, (ZipArchiveEntry File, string? Sha256, long? Size)> _files = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<ArchiveSeal> _keys;
    private readonly long _maxEntryBytes;

    /// <summary>
    /// The most bytes one entry (or the catalog) may inflate to. A larger one is refused before it is
    /// inflated, so a small archive cannot make the host take gigabytes of memory.
    /// </summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>Opens the archive at <paramref name="path"/>, checking its seal with each of <paramref name="keys"/> in turn (none: the archive counts as unsealed).</summary>
    /// <exception cref="InvalidDataException">The file is not a readable archive or its catalog is damaged; the message names the archive.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public ArchiveContentProvider(string path, params IReadOnlyList<ArchiveSeal> keys) : this(path, MaxEntryBytes, keys)
    {
    }

    /// <summary>An archive whose entries may inflate to <paramref name="maxEntryBytes"/> each, for tests of the limit.</summary>
    internal ArchiveContentProvider(string path, long maxEntryBytes, IReadOnlyList<ArchiveSeal> keys)
    {
        _keys = keys;
        _maxEntryBytes = maxEntryBytes;
        Name = Path.GetFullPath(path);
        if (!File.Exists(Name)) throw new FileNotFoundException($"content archive not found: {Name}", Name);
        // Opening a FIFO blocks until something writes to it.
        if (!RegularFile.Is(Name)) throw new InvalidDataException($"content archive {Name} is not a regular file (a FIFO, a device, or a link to one)");
        try
        {
            _zip = ZipFile.OpenRead(Name);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"content archive {Name} is damaged: {e.Message}", e);
        }
        try
        {
            Entries = ReadCatalog();
        }
        catch
        {
            _zip.Dispose();
            throw;
        }
    }

    public string Name { get; }

    public IReadOnlyList<ContentEntry> Entries { get; }

    /// <summary>Whether the catalog carries a seal that the key verifies: this host's <c>pack</c> wrote the archive with that key.</summary>
    public bool IsSealed => SealedBy is not null;

    /// <summary>The trusted key the catalog's seal verifies with, or null.</summary>
    public ArchiveSeal? SealedBy { get; private set; }

    public byte[] Read(string address)
    {
        if (!_files.TryGetValue(address, out var listed)) throw new FileNotFoundException($"no file \"{address}\" in content archive {Name}");
        lock (_zip)
        {
            try
            {
                var file = listed.File;
                // Sizes first, from the zip's directory and the catalog: nothing is inflated for an entry they refuse.
                if (listed.Size is { } size && size != file.Length)
                    throw new InvalidDataException(IsSealed ? NotVouchedFor : $"the archive says it holds {file.Length} bytes, its catalog {size}");
                var data = ReadWhole(file);
                if (Crc32.Compute(data) != file.Crc32)
                    throw new InvalidDataException("its checksum does not match");
                if (IsSealed && ArchiveSeal.Digest(data) != listed.Sha256) throw new InvalidDataException(NotVouchedFor);
                return data;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new InvalidDataException($"asset \"{address}\" in content archive {Name} is damaged: {e.Message}", e);
            }
        }
    }

    private const string NotVouchedFor = "it is not what the archive's seal vouches for (it was changed after the archive was packed)";

    public void Dispose() => _zip.Dispose();

    private List<ContentEntry> ReadCatalog()
    {
        var catalogFile = _zip.GetEntry(ArchiveCatalog.FileName)
            ?? throw new InvalidDataException($"content archive {Name} has no {ArchiveCatalog.FileName}");
        ArchiveCatalog catalog;
        try
        {
            var bytes = ReadWhole(catalogFile);
            catalog = ArchiveCatalog.FromJson(new MemoryStream(bytes));
            if (_zip.GetEntry(ArchiveCatalog.SealFileName) is { } sealFile)
            {
                var seal = ReadWhole(sealFile);
                SealedBy = _keys.FirstOrDefault(key => key.Verifies(bytes, seal));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"content archive {Name}: {ArchiveCatalog.FileName} is damaged: {e.Message}", e);
        }
        if (catalog.Version != ArchiveCatalog.CurrentVersion)
            throw new InvalidDataException($"content archive {Name}: catalog version {catalog.Version} is not {ArchiveCatalog.CurrentVersion}");

        var entries = new List<ContentEntry>(catalog.Entries.Count);
        foreach (var item in catalog.Entries.OrderBy(i => i.Address, StringComparer.Ordinal))
        {
            var file = _zip.GetEntry(ArchiveCatalog.ContentFolder + item.Address)
                ?? throw new InvalidDataException($"content archive {Name}: the catalog lists \"{item.Address}\" but the archive has no such file");
            if (!_files.TryAdd(item.Address, (file, item.Sha256, item.Size)))
                throw new InvalidDataException($"content archive {Name}: the catalog lists \"{item.Address}\" twice");
            entries.Add(new ContentEntry(item.Address, item.Labels, item.Type));
        }
        return entries;
    }

    /// <summary>
    /// The entry's bytes, inflated into one array of its declared length; a declared length above the
    /// limit is refused before anything is inflated. The zip reader stops at the declared length, so
    /// data that runs past it is cut there and fails the checksum.
    /// </summary>
    private byte[] ReadWhole(ZipArchiveEntry file)
    {
        if (file.Length > _maxEntryBytes)
            throw new InvalidDataException($"it would inflate to {file.Length} bytes, more than the {_maxEntryBytes} one entry may hold");
        var data = new byte[file.Length];
        using var stream = file.Open();
        stream.ReadExactly(data);
        return data;
    }
}
