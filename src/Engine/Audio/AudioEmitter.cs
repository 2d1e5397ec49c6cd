namespace Engine;

/// <summary>
/// What sound effects (<see cref="AudioSource"/>) and music (<see cref="MusicPlayer"/>) share: the
/// volume, pitch and stereo pan of what they play. A change reaches what plays at once.
/// </summary>
public abstract class AudioEmitter : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;

    /// <summary>Loudness from 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = AudioLevels.Volume(value);
            ApplySettings();
        }
    }

    /// <summary>Playback speed; 1 is the recorded speed, 2 an octave up. Kept from 0.01 to 10.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = AudioLevels.Pitch(value);
            ApplySettings();
        }
    }

    /// <summary>Stereo position from −1 (left) to 1 (right).</summary>
    public float panStereo
    {
        get => _pan;
        set
        {
            _pan = AudioLevels.Pan(value);
            ApplySettings();
        }
    }

    /// <summary>Gives what plays now the current levels (and the group's volume).</summary>
    internal abstract void ApplySettings();
}
