namespace Engine;

/// <summary>
/// Streams a long <see cref="clip"/> (music, ambience) from its object: play, pause, resume, stop,
/// seek, and a loop that starts over at the end (on by default). Plays in the music group; disabling
/// or destroying the player stops it.
/// </summary>
public class MusicPlayer : AudioEmitter
{
    private AudioClip? _clip;
    private int _stream;
    private bool _loop = true;

    /// <summary>The music streamed; changing it stops what played.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Close();
            _clip = value;
        }
    }

    /// <summary>Whether the music starts over when it ends (true by default).</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            ApplySettings();
        }
    }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float length => IsAlive(_clip) ? _clip!.length : 0f;

    /// <summary>Seconds from the start to what plays now; setting it seeks.</summary>
    public float time
    {
        get => _stream == 0 ? 0f : Device.MusicTime(_stream);
        set => Seek(value);
    }

    /// <summary>True while the music sounds (not paused, stopped or ended).</summary>
    public bool isPlaying => _stream != 0 && Device.IsMusicPlaying(_stream);

    private IAudioDevice Device => AudioSystem.Of(gameObject).Device;

    /// <summary>Plays the music from the start.</summary>
    /// <exception cref="InvalidOperationException">The player has no clip.</exception>
    public void Play()
    {
        if (!Open()) return;
        Device.StopMusic(_stream);
        Device.PlayMusic(_stream);
    }

    /// <summary>Holds the music where it is.</summary>
    public void Pause()
    {
        if (_stream != 0) Device.PauseMusic(_stream, true);
    }

    /// <summary>Goes on with paused music.</summary>
    public void Resume()
    {
        if (_stream != 0) Device.PauseMusic(_stream, false);
    }

    /// <summary>Stops the music and goes back to its start.</summary>
    public void Stop()
    {
        if (_stream != 0) Device.StopMusic(_stream);
    }

    /// <summary>Moves to <paramref name="seconds"/> from the start (kept inside the clip).</summary>
    public void Seek(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentException($"cannot seek to {seconds}", nameof(seconds));
        if (Open()) Device.SeekMusic(_stream, float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, length));
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Close();
        AudioSystem.Current?.Remove(this);
    }

    internal override void ApplySettings()
    {
        if (_stream != 0 && IsAttached) Device.SetMusic(_stream, volume * AudioSettings.musicVolume, pitch, panStereo, _loop);
    }

    private bool Open()
    {
        if (_stream != 0) return true;
        if (!IsAlive(_clip)) throw new InvalidOperationException($"MusicPlayer on '{gameObject.name}' has no clip: set its clip first");
        if (!isActiveAndEnabled) return false;
        var system = AudioSystem.Of(gameObject);
        _stream = system.Device.OpenMusic(_clip!);
        if (_stream == 0) return false;
        system.Add(this);
        ApplySettings();
        return true;
    }

    private void Close()
    {
        if (_stream != 0 && IsAttached) Device.CloseMusic(_stream);
        _stream = 0;
    }
}
