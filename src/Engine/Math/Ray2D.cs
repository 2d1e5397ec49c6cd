using System.Numerics;

namespace Engine;

/// <summary>A 2D half-line from <see cref="origin"/> along <see cref="direction"/>, which is kept normalised.</summary>
public struct Ray2D : IEquatable<Ray2D>
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = Normalise(direction);
    }

    public Vector2 origin { get; set; }

    /// <summary>The unit direction; a direction of length 0.00001 or less is stored as zero.</summary>
    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = Normalise(value);
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector2 GetPoint(float distance) => origin + _direction * distance;

    private static Vector2 Normalise(Vector2 v)
    {
        var length = v.Length();
        return length > Ray.MinDirectionLength ? v / length : Vector2.Zero;
    }

    public readonly bool Equals(Ray2D other) => origin == other.origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray2D r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
