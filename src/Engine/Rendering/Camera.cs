using System.Numerics;

namespace Engine;

/// <summary>
/// Looks at the world along its object's z axis (x right, y up) and shows it in a rectangle of the
/// screen. Sprites are drawn through every enabled camera, lower <see cref="depth"/> first.
/// Screen points are in pixels with the origin at the screen's bottom-left; their z is the distance in
/// world units in front of the camera. The camera's scale is ignored.
/// </summary>
public class Camera : Behaviour
{
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private CameraView _frameView;

    /// <summary>Whether the camera projects orthographically (true by default) or in perspective.</summary>
    public bool orthographic { get; set; } = true;

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view of the perspective projection, in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near plane, where rays from screen points start.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far plane.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Colour the screen is cleared to when this is the main camera.</summary>
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    public float depth { get; set; }

    /// <summary>The viewport as fractions of the screen (x, y from the bottom-left, width, height); clipped to the screen when used.</summary>
    public Rect rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in screen pixels (origin bottom-left), clipped to the screen.</summary>
    public Rect pixelRect
    {
        get
        {
            var x0 = Math.Clamp(_rect.x, 0f, 1f);
            var y0 = Math.Clamp(_rect.y, 0f, 1f);
            var x1 = Math.Clamp(_rect.x + _rect.width, 0f, 1f);
            var y1 = Math.Clamp(_rect.y + _rect.height, 0f, 1f);
            float w = Screen.width, h = Screen.height;
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Viewport width over height in pixels (1 for an empty viewport).</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.width > 0f && r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>The first enabled camera, in creation order, or none.</summary>
    /// <remarks>There are no tags: the main camera is the oldest enabled camera, so the one a scene brings first wins.</remarks>
    public static Camera? main
    {
        get
        {
            var cameras = PresentationSystem.Current?.Cameras;
            if (cameras is null) return null;
            Camera? oldest = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (oldest is null || c.InstanceId < oldest.InstanceId) oldest = c;
            }
            return oldest;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => (IReadOnlyList<Camera>?)PresentationSystem.Current?.Cameras ?? Array.Empty<Camera>();

    /// <summary>Maps a world point to the screen: pixels from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = ToView(worldPoint);
        var r = pixelRect;
        var halfHeight = HalfHeightAt(v.Z);
        var halfWidth = halfHeight * aspect;
        // Scale first and add the viewport's centre after, so a view of one unit per pixel maps exactly.
        return new Vector3(
            r.x + r.width * 0.5f + v.X * (r.width * 0.5f / halfWidth),
            r.y + r.height * 0.5f + v.Y * (r.height * 0.5f / halfHeight),
            v.Z);
    }

    /// <summary>Maps a screen point (pixels from the bottom-left; z the distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var r = pixelRect;
        var halfHeight = HalfHeightAt(screenPoint.Z);
        var halfWidth = halfHeight * aspect;
        var x = r.width > 0f ? (screenPoint.X - r.x - r.width * 0.5f) * (halfWidth / (r.width * 0.5f)) : 0f;
        var y = r.height > 0f ? (screenPoint.Y - r.y - r.height * 0.5f) * (halfHeight / (r.height * 0.5f)) : 0f;
        return FromView(new Vector3(x, y, screenPoint.Z));
    }

    /// <summary>
    /// The ray from the near plane through a screen point (its z is ignored): along the camera's
    /// forward axis when orthographic, from the camera's position outward in perspective.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        ScreenRay(screenPoint, out var origin, out var direction);
        return new Ray(origin, direction);
    }

    internal void ScreenRay(Vector3 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        origin = ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, nearClipPlane));
        direction = Vector3.Normalize(orthographic ? transform.forward : origin - transform.position);
    }

    /// <summary>True when a screen point lies inside the viewport.</summary>
    public bool ViewportContains(Vector2 screenPoint)
    {
        var r = pixelRect;
        return screenPoint.X >= r.x && screenPoint.Y >= r.y && screenPoint.X <= r.x + r.width && screenPoint.Y <= r.y + r.height;
    }

    /// <summary>Changes each time <see cref="FrameView"/> differs from the one before: screen placements made at one stamp hold while it stays.</summary>
    internal int ViewStamp { get; private set; }

    /// <summary>The camera's projection for this frame; call once a frame and share it.</summary>
    internal CameraView FrameView()
    {
        var view = CameraView.Of(this);
        if (view != _frameView)
        {
            _frameView = view;
            ViewStamp++;
        }
        return view;
    }

    protected override void OnEnable() => PresentationSystem.Of(gameObject).Cameras.Add(this);

    protected override void OnDisable() => PresentationSystem.Of(gameObject).Cameras.Remove(this);

    private float HalfHeightAt(float distance) =>
        orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));

    private Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    private Vector3 FromView(Vector3 view) =>
        Vector3.Transform(view, transform.rotation) + transform.position;
}
