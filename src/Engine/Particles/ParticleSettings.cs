using System.Numerics;

namespace Engine;

/// <summary>A value that is constant (<see cref="min"/> equals <see cref="max"/>) or random between two.</summary>
[Serializable]
public struct MinMaxValue
{
    public float min;
    public float max;

    public MinMaxValue(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public MinMaxValue(float constant) : this(constant, constant)
    {
    }

    internal readonly float Pick(ParticleRandom random) => min == max ? min : min + (max - min) * random.NextSingle();
}

/// <summary>A colour that is constant or random between two (each channel blended by one random fraction).</summary>
[Serializable]
public struct MinMaxColor
{
    public Color min;
    public Color max;

    public MinMaxColor(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    internal readonly Color Pick(ParticleRandom random) => min == max ? min : Color.Lerp(min, max, random.NextSingle());
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle of the system.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
}

/// <summary>Where new particles start and which way they go.</summary>
public enum ParticleShape : byte
{
    /// <summary>At the system's position, in a random direction.</summary>
    Point,
    /// <summary>Anywhere in a circle of the shape radius, outward from its centre.</summary>
    Circle,
    /// <summary>At the system's position, up (its local y) within the shape angle either side.</summary>
    Cone,
    /// <summary>Anywhere in a rectangle of the shape box size, up (its local y).</summary>
    Box,
}

/// <summary>Whether particles move with the system's object (local) or stay where they were emitted (world).</summary>
public enum ParticleSimulationSpace : byte { Local, World }

/// <summary>What happens when a system has stopped and its last particle is gone.</summary>
public enum ParticleStopAction : byte
{
    None,
    /// <summary>Deactivates the system's object.</summary>
    Disable,
    /// <summary>Destroys the system's object.</summary>
    Destroy,
    /// <summary>Tells every <see cref="IParticleSystemStoppedHandler"/> component of the system's object.</summary>
    Callback,
}

/// <summary>How <see cref="ParticleSystem.Stop"/> treats live particles.</summary>
public enum ParticleSystemStopBehavior : byte
{
    /// <summary>Ends emission; live particles finish their lives.</summary>
    StopEmitting,
    /// <summary>Ends emission and removes every particle at once.</summary>
    StopEmittingAndClear,
}

/// <summary>Components told when the particle system on their object has stopped (stop action <see cref="ParticleStopAction.Callback"/>).</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>One live particle of a system's pool.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
