using System.Numerics;

namespace Engine;

/// <summary>
/// Maps points of one plane (the xy plane of a local-to-world matrix) to the screen of a camera. Through an
/// orthographic camera the map is affine, so it is taken once from three points and then costs two
/// multiply-adds per point; through a perspective camera each point goes through the camera.
/// </summary>
internal readonly struct ScreenMap
{
    private readonly Vector3 _origin;
    private readonly Vector3 _x;
    private readonly Vector3 _y;
    private readonly Camera? _perspective;
    private readonly Matrix4x4 _toWorld;

    public ScreenMap(Camera camera, Matrix4x4 toWorld)
    {
        _toWorld = toWorld;
        _perspective = camera.orthographic ? null : camera;
        _origin = camera.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, toWorld));
        _x = camera.WorldToScreenPoint(Vector3.Transform(Vector3.UnitX, toWorld)) - _origin;
        _y = camera.WorldToScreenPoint(Vector3.Transform(Vector3.UnitY, toWorld)) - _origin;
    }

    /// <summary>A map of the plane of <paramref name="toWorld"/> straight to screen space (a canvas' world is screen pixels).</summary>
    public static ScreenMap Direct(Matrix4x4 toWorld) => new(toWorld);

    private ScreenMap(Matrix4x4 toWorld)
    {
        _toWorld = toWorld;
        _perspective = null;
        _origin = Vector3.Transform(Vector3.Zero, toWorld);
        _x = Vector3.Transform(Vector3.UnitX, toWorld) - _origin;
        _y = Vector3.Transform(Vector3.UnitY, toWorld) - _origin;
    }

    /// <summary>Screen pixels per unit along the plane's x axis (at its origin, through a perspective camera).</summary>
    public float UnitLength => new Vector2(_x.X, _x.Y).Length();

    public Vector3 ToScreen(Vector2 p) => _perspective is { } camera
        ? camera.WorldToScreenPoint(Vector3.Transform(new Vector3(p, 0f), _toWorld))
        : _origin + _x * p.X + _y * p.Y;
}

/// <summary>Places quads for draw commands from points in screen space (origin bottom-left, as cameras give them).</summary>
internal static class ScreenQuad
{
    /// <summary>A quad from an image's lower-left, upper-left and lower-right corners in screen space; a mirror becomes a flip.</summary>
    public static DrawCommand FromCorners(Vector3 lowerLeft, Vector3 upperLeft, Vector3 lowerRight, float screenHeight)
    {
        var ll = new Vector2(lowerLeft.X, screenHeight - lowerLeft.Y);
        var across = new Vector2(lowerRight.X, screenHeight - lowerRight.Y) - ll;
        var up = new Vector2(upperLeft.X, screenHeight - upperLeft.Y) - ll;
        var mirrored = across.X * up.Y - across.Y * up.X > 0f;
        var rotation = MathF.Atan2(up.X, -up.Y) * (180f / MathF.PI);
        return new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = ll + (across + up) * 0.5f,
            Size = new Vector2(across.Length(), up.Length()),
            RotationDegrees = MathF.Abs(rotation) < 1e-4f ? 0f : rotation,
            FlipX = mirrored,
        };
    }
}
