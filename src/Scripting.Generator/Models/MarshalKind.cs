namespace GameHost.Scripting.Generator.Models
{
    /// <summary>How a value of one C# type crosses the Lua stack.</summary>
    internal enum MarshalKind
    {
        Void,
        Bool,
        Char,
        SByte,
        Byte,
        Int16,
        UInt16,
        Int32,
        UInt32,
        Int64,
        UInt64,
        Single,
        Double,
        String,
        Bytes,
        ByteSpan,
        Object,
        Class,
        Enum,
        Delegate,
        Packed,
        Other,
        Unsupported,
    }
}
