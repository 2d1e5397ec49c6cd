using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Paints the engine's draw list with raylib, straight into the window when the window is the game's
/// size and <see cref="DrawsToWindow"/>, else into a render texture of the game's own screen size,
/// which the window then shows scaled. Needs an open raylib window, inside its BeginDrawing.
/// Quads of one texture in a row go into raylib's batch as one draw: the texture is looked up once per run.
/// A finished frame is handed to the driver at once but shown only when the next one reaches the
/// driver, so a rasteriser that works beside the CPU draws it while the next frame's scripts run and
/// while the next frame's quads are put into the batch.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // A sweep of destroyed textures walks the whole cache: twice a second is plenty.
    private const int FramesBetweenSweeps = 30;
    // A frame's quads in one batch: raylib draws a bigger frame in parts, each of which a software
    // rasteriser finishes before taking the next. The batch starts at raylib's own size and takes the
    // big one for the first frame with more commands than it holds: the big one costs about 15 MB
    // (with the driver's copy) that most games never need.
    private const int SmallBatchQuads = 8192;
    private const int BatchQuads = 65536;
    // raylib's batch holds this many draws (runs of one texture) before it flushes on its own.
    private const int BatchDraws = 256;

    private readonly TextureCache _textures = new();
    private readonly Utf8TextCache _text = new();
    private readonly Font _font;
    private readonly RenderBatch* _batch;
    private int _batchQuads;
    private readonly StyledTextPainter _styledText;
    private readonly FontGlyphMetrics _metrics;
    private RenderTexture2D _target;
    private Vector4 _clip;
    private int _framesSinceSweep;
    private Vector2 _screenSize;
    private bool _painted;
    private bool _swapDue;
    // Painting straight into the window, nothing of this frame has reached the driver yet: the last
    // frame is still to be shown and this one's clear still to be made.
    private bool _clearDue;
    private RlColor _clear;
    private int _batchedQuads;
    private int _batchedDraws;
    // The texture of the last quad put into the batch meanwhile (none for a flat quad).
    private Engine.Texture2D? _batchedTexture;
    private Engine.Texture2D? _runTexture;
    private Raylib_cs.Texture2D _runRaylibTexture;

    public RaylibRenderer()
    {
        _font = TextFont.Load();
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, _batchQuads = SmallBatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
        _metrics = new FontGlyphMetrics(_font);
        _styledText = new StyledTextPainter(_font, _metrics);
    }

    /// <summary>The measurements of the font that draws: layout in the engine (wrapping, sizes to fit) must measure with them (<see cref="EngineLoop.GlyphMetrics"/>).</summary>
    public IGlyphMetrics GlyphMetrics => _metrics;

    /// <summary>The last frame, upside down as OpenGL stores it; none before the first frame.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>The GPU copies of the textures painted so far.</summary>
    public TextureCache Textures => _textures;

    public bool HasFrame => _target.Id != 0;

    /// <summary>Whether a game of the window's size may be painted straight into the window (not when its frame must be read back).</summary>
    public bool DrawsToWindow { get; set; }

    /// <summary>True when the last frame went into <see cref="Target"/>, which the window must then show.</summary>
    public bool FrameInTexture { get; private set; }

    /// <summary>True when a frame was painted since the window last asked; asking clears it.</summary>
    public bool TakePainted()
    {
        var painted = _painted;
        _painted = false;
        return painted;
    }

    /// <summary>Hands what the frame drew to the driver without waiting for it; <see cref="ShowFinished"/> shows it.</summary>
    public void FinishFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
        _swapDue = true;
    }

    /// <summary>Shows the finished frame, if one waits: due before anything paints into the window again.</summary>
    public void ShowFinished()
    {
        if (!_swapDue) return;
        _swapDue = false;
        Raylib.SwapScreenBuffer();
    }

    public void Render(DrawList frame, int screenWidth, int screenHeight)
    {
        FrameInTexture = !(DrawsToWindow && Raylib.GetScreenWidth() == screenWidth && Raylib.GetScreenHeight() == screenHeight);
        _painted = true;
        _screenSize = new Vector2(screenWidth, screenHeight);
        _clear = ToRaylib(frame.ClearColor);
        if (FrameInTexture)
        {
            ShowFinished();
            EnsureTarget(screenWidth, screenHeight);
            Raylib.BeginTextureMode(_target);
            Clear();
        }
        else
        {
            // Quads only fill raylib's batch in memory: the window is swapped and cleared once something
            // must reach the driver, so that filling overlaps the drawing of the last frame.
            _clearDue = true;
            _batchedQuads = _batchedDraws = 0;
        }
        // Raylib's batch is empty here: switching to the big one, and a blend change, send nothing, so they may come before the swap.
        if (frame.Count > _batchQuads && _batchQuads < BatchQuads) TakeBigBatch();
        // Colour blends as usual, but coverage adds up in alpha, so the frame stays as opaque as its
        // clear colour instead of turning see-through at every soft edge.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var blend = DrawBlend.Alpha;
        foreach (ref readonly var command in frame.Items)
        {
            // rlgl steps a depth for every shape, so a batch of more than 20,000 shapes would walk past
            // the far plane and lose the rest; nothing here tests depth, so each command starts over.
            _batch->CurrentDepth = -1f;
            if (_clearDue && ReachesDriver(command, blend)) BeginPainting();
            SetClip(command.Clip);
            if (command.Blend != blend) blend = SetBlend(command.Blend);
            if (command.Kind == DrawKind.Quad) DrawQuad(command);
            else if (command.Kind == DrawKind.RadialFill) DrawRadial(command);
            else DrawText(command);
        }
        if (_clearDue) BeginPainting();
        SetClip(Vector4.Zero);
        Raylib.EndBlendMode();
        if (FrameInTexture) Raylib.EndTextureMode();
        _runTexture = _batchedTexture = null;

        if (++_framesSinceSweep >= FramesBetweenSweeps)
        {
            _framesSinceSweep = 0;
            _textures.ReleaseDestroyed();
        }
    }

    private void TakeBigBatch()
    {
        // Switching draws what the small batch holds, and leaves it unused.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        *_batch = Rlgl.LoadRenderBatch(1, _batchQuads = BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>The last frame as a PNG file at the game's screen size, whatever the name's extension.</summary>
    /// <exception cref="InvalidOperationException">No frame was rendered yet.</exception>
    public byte[] EncodeScreenshot()
    {
        if (!HasFrame) throw new InvalidOperationException("no frame was rendered");
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            int size;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png is null) throw new InvalidOperationException("the frame could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            Raylib.MemFree(png);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        TextFont.Unload(_font);
    }

    /// <summary>Shows the last frame and clears this one: due before anything of this frame reaches the driver.</summary>
    private void BeginPainting()
    {
        _clearDue = false;
        ShowFinished();
        Clear();
    }

    private void Clear()
    {
        var clear = _clear;
        if (GlColorClear.Available) GlColorClear.Run(clear.R / 255f, clear.G / 255f, clear.B / 255f, clear.A / 255f);
        else Raylib.ClearBackground(clear);
    }

    /// <summary>
    /// Whether drawing <paramref name="command"/> may send raylib's batch to the driver: a change of clip
    /// or blend, text and radial fills (many pieces), or a quad past what the batch holds.
    /// </summary>
    private bool ReachesDriver(in DrawCommand command, DrawBlend blend)
    {
        if (command.Kind != DrawKind.Quad || command.Blend != blend || ClipFor(command.Clip) != _clip) return true;
        // Each run of one texture is a draw of the batch (a flat quad draws with raylib's own texture).
        if (_batchedQuads == 0 || !ReferenceEquals(command.Texture, _batchedTexture)) _batchedDraws++;
        _batchedTexture = command.Texture;
        // Margins for raylib's own bookkeeping: its first draw and its check one quad ahead.
        return ++_batchedQuads >= _batchQuads - 2 || _batchedDraws >= BatchDraws - 2;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void DrawQuad(in DrawCommand command)
    {
        var size = command.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var tint = ToRaylib(command.Tint);
        var dest = new Rectangle(command.Position.X, command.Position.Y, size.X, size.Y);
        if (command.Texture is null)
        {
            Raylib.DrawRectanglePro(dest, size / 2, command.RotationDegrees, tint);
            return;
        }

        if (!ReferenceEquals(command.Texture, _runTexture))
        {
            _runTexture = command.Texture;
            _runRaylibTexture = _textures.Get(command.Texture);
        }
        var texture = _runRaylibTexture;
        if (texture.Id == 0) return;
        var source = command.Source;
        if (source.Z == 0 || source.W == 0) source = new Vector4(0, 0, texture.Width, texture.Height);
        // raylib mirrors the image for a negative source width.
        if (command.FlipX) source.Z = -source.Z;
        Raylib.DrawTexturePro(texture, new Rectangle(source.X, source.Y, source.Z, source.W), dest, size / 2, command.RotationDegrees, tint);
    }

    /// <summary>Switches between covering and adding blends; a change flushes raylib's batch, as a clip change does.</summary>
    private static DrawBlend SetBlend(DrawBlend blend)
    {
        Raylib.EndBlendMode();
        if (blend == DrawBlend.Additive)
        {
            // Colour adds up; coverage stays as it was, so the frame stays opaque.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        else
        {
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return blend;
    }

    /// <summary>
    /// A quad shown within a sweep around its centre, as triangles from the centre to its edge; each
    /// piece ends at a corner or at the sweep's end, so the edge stays straight.
    /// </summary>
    private void DrawRadial(in DrawCommand command)
    {
        var size = command.Size;
        if (size.X <= 0 || size.Y <= 0 || command.FillAmount <= 0f) return;
        uint textureId;
        Vector2 textureSize;
        var source = command.Source;
        if (command.Texture is null)
        {
            textureId = Rlgl.GetTextureIdDefault();
            textureSize = Vector2.One;
            source = new Vector4(0, 0, 1, 1);
        }
        else
        {
            var texture = _textures.Get(command.Texture);
            if (texture.Id == 0) return;
            textureId = texture.Id;
            textureSize = new Vector2(texture.Width, texture.Height);
            if (source.Z == 0 || source.W == 0) source = new Vector4(0, 0, texture.Width, texture.Height);
        }
        // Angles in degrees clockwise from the top, as the image is seen.
        var start = command.FillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        var direction = command.FillClockwise ? 1f : -1f;
        var remaining = Math.Clamp(command.FillAmount, 0f, 1f) * 360f;
        var turn = command.RotationDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(turn);
        var tint = ToRaylib(command.Tint);
        var centre = command.Position;
        var flip = command.FlipX ? -1f : 1f;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var angle = start;
        while (remaining > 1e-3f)
        {
            var inSquare = ((angle % 90f) + 90f) % 90f;
            var toCorner = command.FillClockwise ? (45f - inSquare + 90f) % 90f : (inSquare - 45f + 90f) % 90f;
            if (toCorner < 1e-3f) toCorner = 90f;
            var step = MathF.Min(remaining, toCorner);
            var next = angle + direction * step;
            var a = EdgePoint(angle);
            var b = EdgePoint(next);
            // Keep the winding raylib's own quads have, whichever way the sweep goes.
            if (command.FillClockwise) (a, b) = (b, a);
            Vertex(Vector2.Zero);
            Vertex(a);
            Vertex(b);
            Vertex(b);
            remaining -= step;
            angle = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 local)
        {
            Rlgl.TexCoord2f((source.X + (local.X + 0.5f) * source.Z) / textureSize.X, (source.Y + (local.Y + 0.5f) * source.W) / textureSize.Y);
            var x = flip * local.X * size.X;
            var y = local.Y * size.Y;
            Rlgl.Vertex2f(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos);
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (clockwise from the top, y down) meets the unit square's edge.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var d = new Vector2(s, -c);
        return d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
    }

    /// <summary>Clips to the command's rectangle; a change flushes raylib's batch, so it happens only when the rectangle changes.</summary>
    private void SetClip(Vector4 clip)
    {
        clip = ClipFor(clip);
        if (clip == _clip) return;
        if (_clip != Vector4.Zero) Raylib.EndScissorMode();
        _clip = clip;
        if (clip == Vector4.Zero) return;
        var left = (int)MathF.Floor(clip.X);
        var top = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(clip.X + clip.Z) - left, (int)MathF.Ceiling(clip.Y + clip.W) - top);
    }

    /// <summary>The scissor a command's clip needs: none (zero) when it covers the whole screen, which clips nothing, and scissoring costs the rasteriser.</summary>
    private Vector4 ClipFor(Vector4 clip) =>
        clip.Z <= 0 || clip.W <= 0 || (clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Z >= _screenSize.X && clip.Y + clip.W >= _screenSize.Y)
            ? Vector4.Zero : clip;

    private void DrawText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0) return;
        if (command.Style is not null)
        {
            _styledText.Paint(command, ToRaylib(command.Tint));
            return;
        }
        var lines = _text.Get(command.Text);
        var tint = ToRaylib(command.Tint);
        var y = command.Position.Y;
        fixed (byte* start = lines)
        {
            var line = 0;
            while (line < lines.Length)
            {
                var end = Array.IndexOf(lines, (byte)0, line);
                var text = (sbyte*)(start + line);
                var x = command.Position.X;
                if (command.Alignment != 0)
                {
                    var width = Raylib.MeasureTextEx(_font, text, command.FontSize, 0).X;
                    x += (command.Size.X - width) * (command.Alignment == 1 ? 0.5f : 1f);
                }
                Raylib.DrawTextEx(_font, text, new Vector2(x, y), command.FontSize, 0, tint);
                // Lines are one font size apart, as the engine laid the text box out.
                y += command.FontSize;
                line = end + 1;
            }
        }
    }

    private static RlColor ToRaylib(Engine.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float component) => (byte)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);
}
