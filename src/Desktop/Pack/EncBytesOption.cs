using Game;

namespace Desktop;

/// <summary>The <c>--enc-bytes HEX</c> option of playing and packing: the scramble table of the game's scripts.</summary>
public static class EncBytesOption
{
    /// <summary>Sets <see cref="LuaAsset.ENC_BYTES"/> from 16 hex digits.</summary>
    /// <exception cref="UsageException">The text is not 16 hex digits or does not keep the scramble tag.</exception>
    public static void Apply(string hex)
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
            LuaAsset.SetEncBytes(table);
        }
        catch (ArgumentException e)
        {
            throw new UsageException($"--enc-bytes {hex}: {e.Message}");
        }
    }
}
