namespace System.Runtime.CompilerServices
{
    // Records on netstandard2.0 need this marker type.
    internal static class IsExternalInit
    {
    }
}
