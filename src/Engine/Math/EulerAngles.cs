using System.Numerics;

namespace Engine;

/// <summary>
/// Euler angles in degrees, applied Z first, then X, then Y (a rotation about Z by +90 turns the x axis
/// into the y axis). This is the convention of <see cref="Transform.eulerAngles"/> and of scene files.
/// </summary>
public static class EulerAngles
{
    /// <summary>The rotation that applies <paramref name="degrees"/>.Z, then .X, then .Y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Mathf.Deg2Rad);
        // Hamilton product: the right-most factor applies first.
        return qy * qx * qz;
    }

    /// <summary>Angles in degrees, each in [0, 360), that <see cref="ToQuaternion"/> turns back into <paramref name="rotation"/> (zero for a zero or non-finite quaternion).</summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        var lengthSquared = rotation.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) return Vector3.Zero;
        var q = Quaternion.Normalize(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix Ry * Rx * Rz (column vectors), read by row and column.
        var m12 = 2f * (y * z - w * x);
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            az = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Gimbal lock: Y and Z turn about the same axis; put it all on Y.
            ax = MathF.CopySign(MathF.PI / 2f, sinX);
            ay = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            az = 0f;
        }
        return new Vector3(Wrap(ax * Mathf.Rad2Deg), Wrap(ay * Mathf.Rad2Deg), Wrap(az * Mathf.Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }
}
