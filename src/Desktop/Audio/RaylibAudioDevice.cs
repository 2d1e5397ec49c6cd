using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The machine's audio output through raylib. Each clip is decoded once; every voice is an alias of
/// it, so the same sound can overlap itself. Music streams from a native copy of the file's bytes,
/// which raylib reads while the music plays.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    // Finished voices' records, reused so that a sound played in a steady frame allocates nothing.
    private readonly Stack<Voice> _spareVoices = new();
    private readonly Dictionary<int, Stream> _music = new();
    private int _next;
    private static bool _toldSilent;

    private RaylibAudioDevice()
    {
    }

    // The output being opened on another thread, which the next Open takes.
    private static Task<bool>? _opening;

    /// <summary>
    /// Starts opening the audio output on another thread, so that it opens while the window is made;
    /// the next <see cref="Open"/> waits for it and takes it.
    /// </summary>
    public static void BeginOpen() => _opening ??= Task.Run(OpenOutput);

    /// <summary>Opens the audio output; the silent device (with the reason logged) when there is none.</summary>
    public static IAudioDevice Open()
    {
        var ready = _opening?.Result ?? OpenOutput();
        _opening = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the level the window runs at
        if (ready) return new RaylibAudioDevice();
        // Each restart (F6) opens the device again; the player is told once.
        if (!_toldSilent) EngineLog.Warning("no audio device could be opened: the game runs without sound");
        _toldSilent = true;
        return new NullAudioDevice();
    }

    private static bool OpenOutput()
    {
        AlsaErrorSilencer.Install();
        // The audio backend's own failure line repeats the warning of Open: only errors pass until
        // Open has taken the output (the window, made meanwhile, starts at the same level).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public int PlayVoice(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Decode(clip);
            _sounds.Add(clip, sound);
        }
        if (sound.FrameCount == 0) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        var voice = _spareVoices.TryPop(out var spare) ? spare : new Voice();
        voice.Sound = alias;
        voice.Loop = loop;
        voice.Paused = false;
        _voices[++_next] = voice;
        SetVoice(_next, volume, pitch, pan);
        Raylib.PlaySound(alias);
        return _next;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, pitch);
        Raylib.SetSoundPan(v.Sound, ToRaylibPan(pan));
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        _spareVoices.Push(v);
    }

    public bool IsVoiceAlive(int voice) => _voices.ContainsKey(voice);

    public int OpenMusic(AudioClip clip)
    {
        var bytes = (byte*)NativeMemory.Alloc((nuint)clip.Encoded.Length);
        clip.Encoded.CopyTo(new Span<byte>(bytes, clip.Encoded.Length));
        Music music;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.Extension + "\0"))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, bytes, clip.Encoded.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(bytes);
            EngineLog.Error($"music cannot be decoded. name:{clip.name}");
            return 0;
        }
        music.Looping = true;
        _music[++_next] = new Stream { Music = music, Bytes = bytes };
        return _next;
    }

    public void CloseMusic(int music)
    {
        if (!_music.Remove(music, out var m)) return;
        Raylib.UnloadMusicStream(m.Music);
        NativeMemory.Free(m.Bytes);
    }

    public void PlayMusic(int music)
    {
        if (_music.TryGetValue(music, out var m)) Raylib.PlayMusicStream(m.Music);
    }

    public void PauseMusic(int music, bool paused)
    {
        if (!_music.TryGetValue(music, out var m)) return;
        if (paused) Raylib.PauseMusicStream(m.Music);
        else Raylib.ResumeMusicStream(m.Music);
    }

    public void StopMusic(int music)
    {
        if (_music.TryGetValue(music, out var m)) Raylib.StopMusicStream(m.Music);
    }

    public void SeekMusic(int music, float seconds)
    {
        if (_music.TryGetValue(music, out var m)) Raylib.SeekMusicStream(m.Music, seconds);
    }

    public void SetMusic(int music, float volume, float pitch, float pan, bool loop)
    {
        if (!_music.TryGetValue(music, out var m)) return;
        Raylib.SetMusicVolume(m.Music, volume);
        Raylib.SetMusicPitch(m.Music, pitch);
        Raylib.SetMusicPan(m.Music, ToRaylibPan(pan));
        m.Music.Looping = loop;
    }

    public float MusicTime(int music) => _music.TryGetValue(music, out var m) ? Raylib.GetMusicTimePlayed(m.Music) : 0f;

    public bool IsMusicPlaying(int music) => _music.TryGetValue(music, out var m) && Raylib.IsMusicStreamPlaying(m.Music);

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update(float deltaTime)
    {
        foreach (var m in _music.Values) Raylib.UpdateMusicStream(m.Music);
        foreach (var (id, voice) in _voices)
        {
            if (voice.Paused || Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (voice.Loop) Raylib.PlaySound(voice.Sound);
            else StopVoice(id);
        }
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var id in _music.Keys.ToArray()) CloseMusic(id);
        foreach (var sound in _sounds.Values)
            if (sound.FrameCount != 0) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Sound Decode(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(clip.Extension, clip.Encoded);
        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error($"sound cannot be decoded. name:{clip.name}");
            return default;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    // raylib takes pan from 0 to 1, 0.5 centred.
    private static float ToRaylibPan(float pan) => 0.5f + pan * 0.5f;

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    private sealed class Stream
    {
        public Music Music;
        public byte* Bytes;
    }
}
