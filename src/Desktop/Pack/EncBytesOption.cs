using Host;

namespace Desktop;

/// <summary>The <c>--enc-bytes HEX</c> option of playing and packing: the scramble table of the game's scripts.</summary>
public static class EncBytesOption
{
    /// <summary>Reads a scramble table from 16 hex digits.</summary>
    /// <exception cref="UsageException">The text is not 16 hex digits or the table does not keep the scramble tag.</exception>
    public static byte[] Parse(string hex)
    {
        byte[] table;
        try
        {
            table = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new UsageException($"--enc-bytes wants {LuaAsset.EncBytesLength * 2} hex digits, not '{hex}'");
        }
        try
        {
            LuaAsset.CheckEncBytes(table);
        }
        catch (ArgumentException e)
        {
            throw new UsageException($"--enc-bytes {hex}: {e.Message}");
        }
        return table;
    }
}
