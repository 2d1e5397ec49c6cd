using System.Numerics;

namespace Engine;

/// <summary>
/// A camera's projection frozen for one frame: what <see cref="Camera.WorldToScreenPoint"/> reads
/// from the camera, its transform and the screen, computed once instead of once per point.
/// </summary>
internal readonly record struct CameraView(
    Vector3 Position,
    Quaternion InverseRotation,
    Rect PixelRect,
    bool Orthographic,
    float HalfHeight,
    float TanHalfFieldOfView,
    float Aspect,
    float Near,
    float Far,
    float ScreenHeight)
{
    public static CameraView Of(Camera camera)
    {
        var t = camera.transform;
        var rect = camera.pixelRect;
        return new CameraView(
            t.position,
            Quaternion.Inverse(t.rotation),
            rect,
            camera.orthographic,
            camera.orthographicSize,
            MathF.Tan(camera.fieldOfView * 0.5f * (MathF.PI / 180f)),
            rect.width > 0f && rect.height > 0f ? rect.width / rect.height : 1f,
            camera.nearClipPlane,
            camera.farClipPlane,
            Screen.height);
    }

    /// <summary>The same mapping as <see cref="Camera.WorldToScreenPoint"/>, in the same order of operations.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = worldPoint - Position;
        // Rotating by the identity gives back the same vector: a 2D camera skips it.
        if (!InverseRotation.IsIdentity) v = Vector3.Transform(v, InverseRotation);
        var r = PixelRect;
        var halfHeight = Orthographic ? HalfHeight : v.Z * TanHalfFieldOfView;
        var halfWidth = halfHeight * Aspect;
        return new Vector3(
            r.x + r.width * 0.5f + v.X * (r.width * 0.5f / halfWidth),
            r.y + r.height * 0.5f + v.Y * (r.height * 0.5f / halfHeight),
            v.Z);
    }
}
