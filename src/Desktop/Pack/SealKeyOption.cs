using Engine;

namespace Desktop;

/// <summary>Reads <c>--seal-key HEX</c>: the key that seals a packed archive and that playing it checks.</summary>
public static class SealKeyOption
{
    /// <exception cref="UsageException">The text is not 64 hex digits.</exception>
    public static ArchiveSeal Parse(string text)
    {
        try
        {
            return ArchiveSeal.Parse(text);
        }
        catch (FormatException e)
        {
            throw new UsageException($"--seal-key: {e.Message}");
        }
    }
}
