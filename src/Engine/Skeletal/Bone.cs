using System.Numerics;

namespace Engine;

/// <summary>
/// A bone of a live skeleton: its local pose (what animations change) and its world transform in
/// skeleton space, a 2×2 matrix (a b / c d) and a position, computed by <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The bone's rotation in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform (parents first).</summary>
    public void UpdateWorldTransform()
    {
        const float rad = MathF.PI / 180f;
        var rx = (Rotation + ShearX) * rad;
        // The y axis is the x axis turned by 90° (plus its shear): cos(r + 90°) = -sin r, sin(r + 90°) = cos r, exact at r = 0.
        var ry = (Rotation + ShearY) * rad;
        var la = MathF.Cos(rx) * ScaleX;
        var lb = -MathF.Sin(ry) * ScaleY;
        var lc = MathF.Sin(rx) * ScaleX;
        var ld = MathF.Cos(ry) * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point in the bone's space in skeleton space.</summary>
    public Vector2 LocalToSkeleton(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);
}
