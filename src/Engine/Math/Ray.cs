using System.Numerics;

namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/>, which is kept normalised.</summary>
public struct Ray : IEquatable<Ray>
{
    /// <summary>Directions this short or shorter have no meaningful heading and become zero.</summary>
    internal const float MinDirectionLength = 0.00001f;

    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalise(direction);
    }

    public Vector3 origin { get; set; }

    /// <summary>The unit direction; a direction of length 0.00001 or less is stored as zero.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalise(value);
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalise(Vector3 v)
    {
        var length = v.Length();
        return length > MinDirectionLength ? v / length : Vector3.Zero;
    }

    public readonly bool Equals(Ray other) => origin == other.origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
