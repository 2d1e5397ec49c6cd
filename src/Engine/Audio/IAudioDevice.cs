namespace Engine;

/// <summary>
/// Plays sounds. The desktop window provides one on the machine's audio output; headless runs and
/// machines without sound use <see cref="NullAudioDevice"/>, which keeps time but makes no sound.
/// Voices and music are numbered by the device; a number that is no longer valid is ignored.
/// Volumes are 0 to 1, pitch 1 is the recorded speed, pan −1 is left and 1 right.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts a voice of <paramref name="clip"/>; returns its number, or 0 when the clip cannot be played (logged).</summary>
    int PlayVoice(AudioClip clip, float volume, float pitch, float pan, bool loop);

    void SetVoice(int voice, float volume, float pitch, float pan);

    void PauseVoice(int voice, bool paused);

    void StopVoice(int voice);

    /// <summary>True while the voice sounds or is paused; false once it ended or was stopped.</summary>
    bool IsVoiceAlive(int voice);

    /// <summary>Opens <paramref name="clip"/> as a music stream, stopped at its start; 0 when it cannot be opened (logged).</summary>
    int OpenMusic(AudioClip clip);

    void CloseMusic(int music);

    void PlayMusic(int music);

    void PauseMusic(int music, bool paused);

    void StopMusic(int music);

    void SeekMusic(int music, float seconds);

    void SetMusic(int music, float volume, float pitch, float pan, bool loop);

    /// <summary>Seconds from the start of the music to what plays now.</summary>
    float MusicTime(int music);

    bool IsMusicPlaying(int music);

    /// <summary>The volume every sound is multiplied by.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once a frame: feeds streams, ends finished voices, restarts looped ones. <paramref name="deltaTime"/> is real seconds.</summary>
    void Update(float deltaTime);
}
