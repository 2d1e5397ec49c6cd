namespace Engine;

/// <summary>Which bone property a <see cref="BoneTimeline"/> keys.</summary>
public enum BoneTimelineKind : byte
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,
    /// <summary>Offsets added to the setup position.</summary>
    Translate,
    /// <summary>Factors multiplied with the setup scale.</summary>
    Scale,
    /// <summary>Degrees added to the setup shear.</summary>
    Shear,
}

/// <summary>Keys of one bone's rotation, position, scale or shear, relative to its setup pose.</summary>
public sealed class BoneTimeline : SkeletalTimeline
{
    public BoneTimeline(BoneTimelineKind kind, int boneIndex, float[] times, TimelineCurve[] curves, float[] x, float[] y)
        : base(times, curves)
    {
        Kind = kind;
        BoneIndex = boneIndex;
        X = x;
        Y = y;
    }

    public BoneTimelineKind Kind { get; }
    public int BoneIndex { get; }

    /// <summary>The rotation, or the x values.</summary>
    public float[] X { get; }

    /// <summary>The y values (unused for rotation).</summary>
    public float[] Y { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        var x = Sample(X, time);
        switch (Kind)
        {
            case BoneTimelineKind.Rotate:
                bone.Rotation += (setup.Rotation + x - bone.Rotation) * alpha;
                break;
            case BoneTimelineKind.Translate:
                bone.X += (setup.X + x - bone.X) * alpha;
                bone.Y += (setup.Y + Sample(Y, time) - bone.Y) * alpha;
                break;
            case BoneTimelineKind.Scale:
                bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * Sample(Y, time) - bone.ScaleY) * alpha;
                break;
            case BoneTimelineKind.Shear:
                bone.ShearX += (setup.ShearX + x - bone.ShearX) * alpha;
                bone.ShearY += (setup.ShearY + Sample(Y, time) - bone.ShearY) * alpha;
                break;
        }
    }
}
