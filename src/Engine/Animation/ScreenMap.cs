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
