using System.Reflection;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The font text is drawn in: DejaVu Sans, shipped inside the executable (see Fonts/DejaVuSans-LICENSE.txt).</summary>
public static class TextFont
{
    // Glyphs are rasterised once at this size and scaled; big enough that large titles stay smooth.
    private const int AtlasSize = 64;
    private const string ResourceName = "Desktop.Fonts.DejaVuSans.ttf";

    /// <summary>
    /// Loads the shipped font with ASCII, the Latin-1 and Latin Extended-A letters and the common
    /// punctuation (dashes, curly quotes, bullet, ellipsis); raylib's own font if that fails.
    /// </summary>
    public static Font Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            EngineLog.Warning($"font missing, using raylib's own. name:{ResourceName}");
            return Raylib.GetFontDefault();
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224), .. Enumerable.Range(0x2010, 0x18)];
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            EngineLog.Warning("font cannot be loaded, using raylib's own");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
