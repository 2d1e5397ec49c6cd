namespace Engine;

/// <summary>
/// The frame system of sound for one <see cref="EngineLoop"/>: owns the audio device (silent until the
/// platform gives a real one), applies the stored group volumes and moves the device on once a frame
/// in real time. It joins its loop the first time a sound is played (<see cref="Of(EngineLoop)"/>).
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly EngineLoop _loop;
    private readonly List<AudioSource> _sources = new();
    private readonly List<MusicPlayer> _players = new();
    private IAudioDevice _device = new NullAudioDevice();

    private AudioSystem(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The device sounds play on; replacing it disposes the old one, whose sounds end.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            _device.Dispose();
            _device = value;
            _device.SetMasterVolume(AudioSettings.MasterVolumeOf(_loop));
        }
    }

    /// <summary>The system of the current loop, or none when nothing played a sound yet.</summary>
    public static AudioSystem? Current
    {
        get
        {
            var loop = EngineLoop.Current;
            if (loop is null) return null;
            return loop.AudioSlot ??= loop.GetSystem<AudioSystem>();
        }
    }

    /// <summary>The system of <paramref name="loop"/>, added to the loop when it has none.</summary>
    public static AudioSystem Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.AudioSlot is { } known) return known;
        var system = loop.GetSystem<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem(loop);
            system._device.SetMasterVolume(AudioSettings.MasterVolumeOf(loop));
            loop.AddSystem(system);
        }
        return loop.AudioSlot = system;
    }

    internal static AudioSystem Of(GameObject go) => Of(go.Loop);

    void IFrameSystem.PostLateUpdate() => _device.Update(Time.unscaledDeltaTime);

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal void Add(MusicPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Remove(MusicPlayer player) => _players.Remove(player);

    /// <summary>Gives every playing sound the volumes just stored.</summary>
    internal void VolumesChanged()
    {
        _device.SetMasterVolume(AudioSettings.MasterVolumeOf(_loop));
        foreach (var source in _sources) source.ApplySettings();
        foreach (var player in _players) player.ApplySettings();
    }
}
