using System.Numerics;

namespace Engine;

/// <summary>
/// Where a sprite renderer was last placed on the screen and what the placement was made from; it
/// holds until the transform's world, the camera's view, the sprite or a flip changes.
/// </summary>
internal struct ScreenPlacement
{
    public Transform? Transform;
    public int WorldStamp;
    public Camera? Camera;
    public int ViewStamp;
    public Sprite? Sprite;
    public bool FlipX;
    public bool FlipY;

    /// <summary>False when the sprite lies outside the camera's depth range or viewport.</summary>
    public bool Visible;
    public Vector2 Position;
    public Vector2 Size;
    public float RotationDegrees;
    public bool Mirrored;

    public readonly bool Holds(Transform transform, Camera camera, Sprite sprite, bool flipX, bool flipY) =>
        transform.WorldIsCurrent && ReferenceEquals(Transform, transform) && WorldStamp == transform.WorldStamp
        && ReferenceEquals(Camera, camera) && ViewStamp == camera.ViewStamp
        && ReferenceEquals(Sprite, sprite) && FlipX == flipX && FlipY == flipY;
}
