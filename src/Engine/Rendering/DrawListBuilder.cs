using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a gathered <see cref="RenderQueue"/> into draw commands in screen pixels with the origin at
/// the top-left (the engine's screen space has it at the bottom-left): the sprites through each camera,
/// clipped to its viewport, then the world layer (skeletons and particles in the world), then the
/// canvases over them.
/// </summary>
internal sealed class DrawListBuilder
{
    private readonly Vector3[] _corners = new Vector3[4];

    public void Build(DrawList frame, RenderQueue queue, Camera? mainCamera, Action<DrawList>? worldLayer = null)
    {
        if (mainCamera is not null)
        {
            var bg = mainCamera.backgroundColor;
            // The screen is opaque: a transparent background would show whatever the window had.
            frame.ClearColor = new Color(bg.r, bg.g, bg.b, 1f);
        }
        float screenHeight = Screen.height;
        var cameras = queue.Cameras;
        var sprites = queue.Sprites;
        for (var c = 0; c < cameras.Length; c++)
        {
            var camera = cameras[c];
            var view = camera.FrameView();
            var viewport = view.PixelRect;
            if (viewport.width <= 0f || viewport.height <= 0f) continue;
            var clip = new Vector4(viewport.x, screenHeight - viewport.y - viewport.height, viewport.width, viewport.height);
            for (var i = 0; i < sprites.Length; i++) AddSprite(frame, camera, view, sprites[i].Renderer, clip);
        }
        worldLayer?.Invoke(frame);

        var canvases = queue.Canvases;
        var graphics = queue.Graphics;
        var clips = queue.GraphicClips;
        for (var c = 0; c < canvases.Length; c++)
        {
            var entry = canvases[c];
            for (var i = entry.FirstGraphic; i < entry.FirstGraphic + entry.GraphicCount; i++) AddGraphic(frame, graphics[i], clips[i], screenHeight);
        }
    }

    private static void AddSprite(DrawList frame, Camera camera, in CameraView view, SpriteRenderer renderer, Vector4 clip)
    {
        var sprite = renderer.sprite!;
        var transform = renderer.transform;
        ref var placed = ref renderer.Placement;
        if (!placed.Holds(transform, camera, sprite, renderer.flipX, renderer.flipY)) Place(ref placed, renderer, transform, camera, view, clip);
        if (!placed.Visible) return;
        frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = placed.Position,
            Size = placed.Size,
            RotationDegrees = placed.RotationDegrees,
            FlipX = placed.Mirrored,
            Tint = renderer.color,
            Texture = sprite.texture,
            Source = sprite.TextureSource,
            Clip = clip,
        });
    }

    private static void Place(ref ScreenPlacement placed, SpriteRenderer renderer, Transform transform, Camera camera, in CameraView view, Vector4 clip)
    {
        placed = new ScreenPlacement
        {
            Sprite = renderer.sprite, FlipX = renderer.flipX, FlipY = renderer.flipY,
            Camera = camera, ViewStamp = camera.ViewStamp,
        };
        // The corners bring the world up to date, so the stamp is read after them.
        if (!renderer.GetWorldCorners(out var lowerLeft, out var upperLeft, out var lowerRight)) return;
        placed.Transform = transform;
        placed.WorldStamp = transform.WorldStamp;
        var world = transform.localToWorldMatrix;
        var distance = view.WorldToScreenPoint(world.Translation).Z;
        if (distance < view.Near || distance > view.Far) return;
        var sl = view.WorldToScreenPoint(lowerLeft);
        var su = view.WorldToScreenPoint(upperLeft);
        var sr = view.WorldToScreenPoint(lowerRight);
        var quad = QuadFromCorners(ToTopLeft(sl, view.ScreenHeight), ToTopLeft(su, view.ScreenHeight), ToTopLeft(sr, view.ScreenHeight));
        if (!Overlaps(quad, clip)) return;
        placed.Visible = true;
        placed.Position = quad.Position;
        placed.Size = quad.Size;
        placed.RotationDegrees = quad.RotationDegrees;
        placed.Mirrored = quad.FlipX;
    }

    private void AddGraphic(DrawList frame, Graphic graphic, Vector4 clip, float screenHeight)
    {
        if (!EngineObject.IsAlive(graphic) || graphic.transform is not RectTransform rt) return;
        var renderer = graphic.canvasRenderer;
        var geometry = renderer.geometry;
        if (geometry.Kind == CanvasGeometryKind.None) return;
        var tint = geometry.Color * renderer.GetColor();
        if (tint.a <= 0f) return;

        rt.GetWorldCorners(_corners);
        var lowerLeft = ToTopLeft(_corners[0], screenHeight);
        var upperLeft = ToTopLeft(_corners[1], screenHeight);
        var lowerRight = ToTopLeft(_corners[3], screenHeight);
        if (geometry.Kind == CanvasGeometryKind.Quad)
        {
            // A sprite released since the graphic was built leaves a flat quad rather than a dead texture.
            var texture = EngineObject.IsAlive(geometry.Texture) ? geometry.Texture : null;
            var source = texture is null ? Vector4.Zero : geometry.Source;
            switch (geometry.ImageType)
            {
                case ImageType.Sliced when texture is not null && EngineObject.IsAlive(geometry.Sprite) && geometry.Sprite!.border != Vector4.Zero:
                    AddSliced(frame, geometry.Sprite.border, texture, source, tint, clip, lowerLeft, upperLeft, lowerRight, rt.rect);
                    return;
                case ImageType.Filled when geometry.FillMethod == FillMethod.Radial360:
                    if (geometry.FillAmount <= 0f) return;
                    var radial = QuadFromCorners(lowerLeft, upperLeft, lowerRight);
                    radial.Kind = DrawKind.RadialFill;
                    radial.FillAmount = geometry.FillAmount;
                    radial.FillOrigin = (byte)geometry.FillOrigin;
                    radial.FillClockwise = geometry.FillClockwise;
                    AddPiece(frame, radial, texture, source, tint, clip);
                    return;
                case ImageType.Filled:
                    if (geometry.FillAmount <= 0f) return;
                    var f = geometry.FillAmount;
                    var fromEnd = geometry.FillOrigin == 1;
                    var (u0, u1, v0, v1) = geometry.FillMethod == FillMethod.Horizontal
                        ? (fromEnd ? 1f - f : 0f, fromEnd ? 1f : f, 0f, 1f)
                        : (0f, 1f, fromEnd ? 1f - f : 0f, fromEnd ? 1f : f);
                    AddPart(frame, texture, source, tint, clip, lowerLeft, upperLeft, lowerRight, u0, v0, u1, v1,
                        source.X + u0 * source.Z, source.Y + (1f - v1) * source.W, (u1 - u0) * source.Z, (v1 - v0) * source.W);
                    return;
            }
            AddPiece(frame, QuadFromCorners(lowerLeft, upperLeft, lowerRight), texture, source, tint, clip);
            return;
        }
        if (geometry.FontSize > 0f)
        {
            var text = geometry.Style is null
                ? TextCommand(geometry, tint, upperLeft, lowerRight, rt.lossyScale.Y)
                : StyledTextCommand(geometry, tint, upperLeft, lowerRight, rt.lossyScale.Y);
            text.Clip = clip;
            frame.Add(text);
        }
    }

    private static void AddPiece(DrawList frame, DrawCommand command, Texture2D? texture, Vector4 source, Color tint, Vector4 clip)
    {
        command.Tint = tint;
        command.Texture = texture;
        command.Source = source;
        command.Clip = clip;
        frame.Add(command);
    }

    /// <summary>
    /// The part (u0, v0)–(u1, v1) of the rectangle (fractions from its lower-left corner) showing the
    /// texture's source rectangle (sx, sy, sw, sh in top-left texture pixels).
    /// </summary>
    private static void AddPart(DrawList frame, Texture2D? texture, Vector4 source, Color tint, Vector4 clip,
        Vector2 lowerLeft, Vector2 upperLeft, Vector2 lowerRight, float u0, float v0, float u1, float v1,
        float sx, float sy, float sw, float sh)
    {
        if (u1 - u0 <= 0f || v1 - v0 <= 0f) return;
        var across = lowerRight - lowerLeft;
        var up = upperLeft - lowerLeft;
        var ll = lowerLeft + across * u0 + up * v0;
        var command = QuadFromCorners(ll, lowerLeft + across * u0 + up * v1, lowerLeft + across * u1 + up * v0);
        AddPiece(frame, command, texture, texture is null ? Vector4.Zero : new Vector4(sx, sy, sw, sh), tint, clip);
    }

    /// <summary>Nine pieces: corners keep the border's size, edges stretch one way, the middle both.</summary>
    private static void AddSliced(DrawList frame, Vector4 border, Texture2D texture, Vector4 source, Color tint, Vector4 clip,
        Vector2 lowerLeft, Vector2 upperLeft, Vector2 lowerRight, Rect rect)
    {
        if (rect.width <= 0f || rect.height <= 0f) return;
        // Borders wider than the rectangle shrink together, so opposite edges meet rather than overlap.
        var shrinkX = MathF.Min(1f, rect.width / MathF.Max(border.X + border.Z, 1e-6f));
        var shrinkY = MathF.Min(1f, rect.height / MathF.Max(border.Y + border.W, 1e-6f));
        Span<float> u = [0f, border.X * shrinkX / rect.width, 1f - border.Z * shrinkX / rect.width, 1f];
        Span<float> v = [0f, border.Y * shrinkY / rect.height, 1f - border.W * shrinkY / rect.height, 1f];
        // Texture columns left to right, rows bottom to top (texture y runs down from the source's top).
        Span<float> sx = [source.X, source.X + border.X, source.X + source.Z - border.Z, source.X + source.Z];
        Span<float> sy = [source.Y + source.W, source.Y + source.W - border.Y, source.Y + border.W, source.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                AddPart(frame, texture, source, tint, clip, lowerLeft, upperLeft, lowerRight,
                    u[column], v[row], u[column + 1], v[row + 1],
                    sx[column], sy[row + 1], sx[column + 1] - sx[column], sy[row] - sy[row + 1]);
            }
        }
    }

    private static DrawCommand StyledTextCommand(in CanvasGeometry geometry, Color tint, Vector2 upperLeft, Vector2 lowerRight, float scale) => new()
    {
        Kind = DrawKind.Text,
        Position = new Vector2(MathF.Min(upperLeft.X, lowerRight.X), MathF.Min(upperLeft.Y, lowerRight.Y)),
        Size = new Vector2(MathF.Abs(lowerRight.X - upperLeft.X), MathF.Abs(lowerRight.Y - upperLeft.Y)),
        Tint = tint,
        Text = geometry.Text,
        FontSize = geometry.FontSize * MathF.Abs(scale),
        Alignment = (byte)((int)geometry.Alignment % 3),
        Style = geometry.Style,
    };

    /// <summary>A text box from the rectangle's upper-left and lower-right corners; text is laid out upright.</summary>
    private static DrawCommand TextCommand(in CanvasGeometry geometry, Color tint, Vector2 upperLeft, Vector2 lowerRight, float scale)
    {
        var left = MathF.Min(upperLeft.X, lowerRight.X);
        var top = MathF.Min(upperLeft.Y, lowerRight.Y);
        var width = MathF.Abs(lowerRight.X - upperLeft.X);
        var height = MathF.Abs(lowerRight.Y - upperLeft.Y);
        var fontSize = geometry.FontSize * MathF.Abs(scale);
        var text = geometry.Text!;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') lines++;
        }
        var textHeight = lines * fontSize;
        var row = (int)geometry.Alignment / 3;
        var column = (int)geometry.Alignment % 3;
        top += row switch
        {
            0 => 0f,
            1 => (height - textHeight) * 0.5f,
            _ => height - textHeight,
        };
        return new DrawCommand
        {
            Kind = DrawKind.Text,
            Position = new Vector2(left, top),
            Size = new Vector2(width, textHeight),
            Tint = tint,
            Text = text,
            FontSize = fontSize,
            Alignment = (byte)column,
        };
    }

    /// <summary>
    /// A quad command from three corners of an image in top-left screen space: the image's lower-left,
    /// upper-left and lower-right. A mirrored placement becomes a horizontal flip plus a rotation.
    /// </summary>
    private static DrawCommand QuadFromCorners(Vector2 lowerLeft, Vector2 upperLeft, Vector2 lowerRight)
    {
        var across = lowerRight - lowerLeft;
        var up = upperLeft - lowerLeft;
        // With y down, an unmirrored image has its "up" edge turned counter-clockwise from its "across" edge.
        var mirrored = across.X * up.Y - across.Y * up.X > 0f;
        // An upright image (the common case) needs no arc tangent: it would give 0.
        var rotation = up.X == 0f && up.Y < 0f ? 0f : MathF.Atan2(up.X, -up.Y) * (180f / MathF.PI);
        return new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = lowerLeft + (across + up) * 0.5f,
            Size = new Vector2(across.Length(), up.Length()),
            RotationDegrees = MathF.Abs(rotation) < 1e-4f ? 0f : rotation,
            FlipX = mirrored,
        };
    }

    private static bool Overlaps(in DrawCommand quad, Vector4 clip)
    {
        // The rotated quad fits in a circle around its centre; cull only what lies outside that.
        var radius = quad.Size.Length() * 0.5f;
        return quad.Position.X + radius >= clip.X && quad.Position.X - radius <= clip.X + clip.Z
            && quad.Position.Y + radius >= clip.Y && quad.Position.Y - radius <= clip.Y + clip.W;
    }

    private static Vector2 ToTopLeft(Vector3 screenPoint, float screenHeight) => new(screenPoint.X, screenHeight - screenPoint.Y);
}
