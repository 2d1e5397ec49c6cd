/*
 * Simulates playback with clocks alone: a started sound gets a number and a record in a
 * dictionary, and later calls find the record by that number. Update moves the clocks on by
 * elapsed time times pitch, then wraps looped sounds and ends the others. A voice that ends or is
 * stopped loses its number and its record goes to a spare stack for the next PlayVoice, while a
 * music stream keeps its number until CloseMusic or Dispose.
 */
namespace Engine;

/// <summary>
/// An audio device without output: voices and music keep time (at their pitch) as if they sounded,
/// so a game behaves the same with or without sound hardware.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    // Finished voices' records, reused so that a sound played in a steady frame allocates nothing.
    private readonly Stack<Voice> _spareVoices = new();
    private readonly Dictionary<int, Stream> _music = new();
    /// <summary>
    /// Last number given out, shared by voices and music. It is raised before use, so the first
    /// sound gets 1 and 0 stays free for callers that read it as no sound.
    /// </summary>
    private int _next;

    /// <summary>Voices sounding now (not paused).</summary>
    public int PlayingVoiceCount
    {
        get
        {
            var count = 0;
            foreach (var voice in _voices.Values) if (!voice.Paused) count++;
            return count;
        }
    }

    /// <summary>The master volume last set.</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>The volume a voice was last given, or −1 for an unknown voice.</summary>
    public float VoiceVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : -1f;

    /// <summary>The volume a music stream was last given, or −1 for an unknown one.</summary>
    public float MusicVolume(int music) => _music.TryGetValue(music, out var m) ? m.Volume : -1f;

    public int PlayVoice(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        // A spare record still holds its previous sound's values, so every field must be set again
        // here, including any added later.
        var voice = _spareVoices.TryPop(out var spare) ? spare : new Voice();
        voice.Length = clip.length;
        voice.Time = 0f;
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Paused = false;
        _voices[++_next] = voice;
        return _next;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void StopVoice(int voice)
    {
        // The record is pushed only when the number was still present, so stopping a voice twice
        // cannot put one record on the stack twice and make two later voices share it.
        if (_voices.Remove(voice, out var v)) _spareVoices.Push(v);
    }

    public bool IsVoiceAlive(int voice) => _voices.ContainsKey(voice);

    public int OpenMusic(AudioClip clip)
    {
        _music[++_next] = new Stream { Length = clip.length, Loop = true, Volume = 1f, Pitch = 1f };
        return _next;
    }

    public void CloseMusic(int music) => _music.Remove(music);

    public void PlayMusic(int music)
    {
        if (!_music.TryGetValue(music, out var m)) return;
        m.Playing = true;
        m.Paused = false;
    }

    public void PauseMusic(int music, bool paused)
    {
        // Pausing or resuming has no effect on a stopped stream; only PlayMusic starts it.
        if (_music.TryGetValue(music, out var m) && m.Playing) m.Paused = paused;
    }

    public void StopMusic(int music)
    {
        if (!_music.TryGetValue(music, out var m)) return;
        m.Playing = m.Paused = false;
        m.Time = 0f;
    }

    public void SeekMusic(int music, float seconds)
    {
        if (_music.TryGetValue(music, out var m)) m.Time = Math.Clamp(seconds, 0f, m.Length);
    }

    public void SetMusic(int music, float volume, float pitch, float pan, bool loop)
    {
        if (!_music.TryGetValue(music, out var m)) return;
        m.Volume = volume;
        m.Pitch = pitch;
        m.Loop = loop;
    }

    public float MusicTime(int music) => _music.TryGetValue(music, out var m) ? m.Time : 0f;

    public bool IsMusicPlaying(int music) => _music.TryGetValue(music, out var m) && m.Playing && !m.Paused;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update(float deltaTime)
    {
        foreach (var (id, voice) in _voices)
        {
            if (voice.Paused) continue;
            voice.Time += deltaTime * voice.Pitch;
            if (voice.Time < voice.Length) continue;
            // The remainder keeps the overshoot: with length 2, a time of 2.25 becomes 0.25. A
            // zero length would give NaN, so such a voice ends even when looped.
            if (voice.Loop && voice.Length > 0f) voice.Time %= voice.Length;
            else StopVoice(id);
        }
        foreach (var music in _music.Values)
        {
            if (!music.Playing || music.Paused) continue;
            music.Time += deltaTime * music.Pitch;
            if (music.Time < music.Length) continue;
            if (music.Loop && music.Length > 0f) music.Time %= music.Length;
            else
            {
                // The ended stream stays open and rewound, so PlayMusic can start it again under
                // the same number.
                music.Playing = false;
                music.Time = 0f;
            }
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _music.Clear();
    }

    /// <summary>
    /// Being a class lets the methods change a looked-up record in place, without writing it back
    /// to the dictionary.
    /// </summary>
    private sealed class Voice
    {
        public float Length, Time, Volume, Pitch;
        public bool Loop, Paused;
    }

    private sealed class Stream
    {
        public float Length, Time, Volume, Pitch;
        public bool Loop, Playing, Paused;
    }
}
