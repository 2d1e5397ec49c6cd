using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Basic facts about the device the host runs on.</summary>
public static class SystemInfo
{
    /// <summary>The operating system's name and version.</summary>
    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device's network name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>The processor architecture, e.g. "X64" or "Arm64".</summary>
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Number of logical processors.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
