namespace Engine;

/// <summary>The operating system family the host runs on.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    /// <summary>Any other system .NET runs on.</summary>
    Other,
}
