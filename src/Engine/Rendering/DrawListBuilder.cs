using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a gathered <see cref="RenderQueue"/> into draw commands in screen pixels with the origin at
/// the top-left (the engine's screen space has it at the bottom-left): the sprites through each camera,
/// clipped to its viewport, then the canvases over them.
/// </summary>
internal sealed class DrawListBuilder
{
    private readonly Vector3[] _corners = new Vector3[4];

    public void Build(DrawList frame, RenderQueue queue, Camera? mainCamera)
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

        var canvases = queue.Canvases;
        var graphics = queue.Graphics;
        for (var c = 0; c < canvases.Length; c++)
        {
            var entry = canvases[c];
            for (var i = entry.FirstGraphic; i < entry.FirstGraphic + entry.GraphicCount; i++) AddGraphic(frame, graphics[i], screenHeight);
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

    private void AddGraphic(DrawList frame, Graphic graphic, float screenHeight)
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
            var command = QuadFromCorners(lowerLeft, upperLeft, lowerRight);
            command.Tint = tint;
            // A sprite released since the graphic was built leaves a flat quad rather than a dead texture.
            if (EngineObject.IsAlive(geometry.Texture))
            {
                command.Texture = geometry.Texture;
                command.Source = geometry.Source;
            }
            frame.Add(command);
            return;
        }
        if (geometry.FontSize > 0f) frame.Add(TextCommand(geometry, tint, upperLeft, lowerRight, rt.lossyScale.Y));
    }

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
