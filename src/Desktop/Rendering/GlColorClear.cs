using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Clears only the colour buffer (OpenGL's glClearColor and glClear with the colour bit): raylib's
/// clear also clears the depth buffer, which nothing here tests, and a software rasteriser pays for
/// it in every frame. Found in the platform's GL library on first use; where it is missing the
/// caller falls back to raylib's clear.
/// </summary>
internal static unsafe class GlColorClear
{
    private const uint ColorBufferBit = 0x00004000;

    private static readonly delegate* unmanaged<float, float, float, float, void> SetColor;
    private static readonly delegate* unmanaged<uint, void> Clear;

    static GlColorClear()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)
            || !NativeLibrary.TryGetExport(handle, "glClearColor", out var color)
            || !NativeLibrary.TryGetExport(handle, "glClear", out var clear))
            return;
        SetColor = (delegate* unmanaged<float, float, float, float, void>)color;
        Clear = (delegate* unmanaged<uint, void>)clear;
    }

    /// <summary>False when the GL library or its functions are not there.</summary>
    public static bool Available => Clear != null;

    public static void Run(float r, float g, float b, float a)
    {
        SetColor(r, g, b, a);
        Clear(ColorBufferBit);
    }
}
