using System.Numerics;

namespace Engine;

/// <summary>
/// A skeleton in the world, placed by its object's transform (one skeleton unit is the data asset's
/// <c>scale</c> in world units) and drawn through the main camera.
/// </summary>
public sealed class SkeletonAnimation : SkeletonBehaviour
{
    /// <summary>The animation played on track 0 when the skeleton is made.</summary>
    public string animationName = "";

    /// <summary>Whether <see cref="animationName"/> loops.</summary>
    public bool loop = true;

    /// <summary>Draw order among skeletons: higher draws later.</summary>
    public int sortingOrder;

    /// <summary>What plays on track 0: its animation's name, or the starting animation before the skeleton is made; empty when nothing plays.</summary>
    public string AnimationName => AnimationState?.GetCurrent(0)?.Animation.Name ?? animationName;

    protected override string StartingAnimation => animationName;

    protected override bool StartingLoop => loop;

    /// <summary>A bone's position in the world, or false when the skeleton has no such bone.</summary>
    public bool TryGetBoneWorldPosition(string boneName, out Vector3 position)
    {
        position = default;
        if (Skeleton?.FindBone(boneName) is not { } bone) return false;
        position = SkeletonToWorld(new Vector2(bone.WorldX, bone.WorldY));
        return true;
    }

    /// <summary>A point in skeleton space in the world.</summary>
    public Vector3 SkeletonToWorld(Vector2 point)
    {
        var s = skeletonDataAsset?.scale ?? 1f;
        return Vector3.Transform(new Vector3(point.X * s, point.Y * s, 0f), transform.localToWorldMatrix);
    }

    internal override void Draw(DrawList frame, Camera? camera)
    {
        if (camera is null) return;
        var s = skeletonDataAsset?.scale ?? 1f;
        DrawSlots(frame, new ScreenMap(camera, Matrix4x4.CreateScale(s, s, 1f) * transform.localToWorldMatrix), Screen.height, Color.white);
    }
}
