namespace Engine;

/// <summary>One file to write into a content archive.</summary>
public sealed record ArchiveEntry(string Address, byte[] Bytes, IReadOnlyList<string> Labels);
