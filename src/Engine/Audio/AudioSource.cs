namespace Engine;

/// <summary>
/// Plays sound effects from its object: its <see cref="clip"/> with <see cref="Play"/> (looped when
/// <see cref="loop"/>), and any number of overlapping one-shots with <see cref="PlayOneShot(AudioClip, float)"/>.
/// Sounds play in the effects group; disabling or destroying the source stops them.
/// </summary>
public class AudioSource : AudioEmitter
{
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private int _voice;
    private bool _paused;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool loop { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> sounds (not paused, not ended).</summary>
    public bool isPlaying => _voice != 0 && !_paused && Device.IsVoiceAlive(_voice);

    private IAudioDevice Device => AudioSystem.Of(gameObject).Device;

    /// <summary>Plays <see cref="clip"/> from the start, replacing what <see cref="Play"/> played before.</summary>
    /// <exception cref="InvalidOperationException">The source has no clip.</exception>
    public void Play()
    {
        if (!IsAlive(clip)) throw new InvalidOperationException($"AudioSource on '{gameObject.name}' has no clip to play: set its clip first");
        if (!isActiveAndEnabled) return;
        StopMain();
        var system = AudioSystem.Of(gameObject);
        system.Add(this);
        _paused = false;
        _voice = system.Device.PlayVoice(clip!, Effective(1f), pitch, panStereo, loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsAlive(clip)) throw new ArgumentException("PlayOneShot needs a clip", nameof(clip));
        if (!isActiveAndEnabled) return;
        var system = AudioSystem.Of(gameObject);
        system.Add(this);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!system.Device.IsVoiceAlive(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        var scale = AudioLevels.Volume(volumeScale);
        var voice = system.Device.PlayVoice(clip, Effective(scale), pitch, panStereo, false);
        if (voice != 0) _oneShots.Add((voice, scale));
    }

    /// <summary>Stops everything the source plays.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (voice, _) in _oneShots) Device.StopVoice(voice);
        _oneShots.Clear();
    }

    /// <summary>Holds the clip started by <see cref="Play"/> where it is.</summary>
    public void Pause()
    {
        if (_voice == 0) return;
        _paused = true;
        Device.PauseVoice(_voice, true);
    }

    /// <summary>Goes on with a paused clip.</summary>
    public void UnPause()
    {
        if (_voice == 0) return;
        _paused = false;
        Device.PauseVoice(_voice, false);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        AudioSystem.Current?.Remove(this);
    }

    internal override void ApplySettings()
    {
        if (!IsAttached || (_voice == 0 && _oneShots.Count == 0)) return;
        var device = Device;
        if (_voice != 0) device.SetVoice(_voice, Effective(1f), pitch, panStereo);
        foreach (var (voice, scale) in _oneShots) device.SetVoice(voice, Effective(scale), pitch, panStereo);
    }

    private float Effective(float scale) => volume * scale * AudioSettings.effectsVolume;

    private void StopMain()
    {
        if (_voice != 0) Device.StopVoice(_voice);
        _voice = 0;
        _paused = false;
    }
}
