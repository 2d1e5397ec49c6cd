namespace Engine;

/// <summary>
/// The player's volumes, kept in <see cref="PlayerPrefs"/> (keys "audio.master", "audio.music" and
/// "audio.effects", each 0 to 1, 1 when never set). A change applies at once to what is playing and is
/// written to disk with the next <see cref="PlayerPrefs.Save"/>.
/// </summary>
public static class AudioSettings
{
    public const string MasterKey = "audio.master";
    public const string MusicKey = "audio.music";
    public const string EffectsKey = "audio.effects";

    /// <summary>Multiplies every sound.</summary>
    public static float masterVolume
    {
        get => Read(MasterKey);
        set => Write(MasterKey, value);
    }

    /// <summary>Multiplies music players.</summary>
    public static float musicVolume
    {
        get => Read(MusicKey);
        set => Write(MusicKey, value);
    }

    /// <summary>Multiplies audio sources (sound effects).</summary>
    public static float effectsVolume
    {
        get => Read(EffectsKey);
        set => Write(EffectsKey, value);
    }

    /// <summary>The volume of <paramref name="group"/> (the master volume is applied by the device).</summary>
    public static float VolumeOf(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    /// <summary>The master volume stored in the settings of <paramref name="loop"/>, current or not.</summary>
    internal static float MasterVolumeOf(EngineLoop loop) => AudioLevels.Volume(loop.Settings.GetFloat(MasterKey, 1f));

    private static float Read(string key) => AudioLevels.Volume(PlayerPrefs.GetFloat(key, 1f));

    private static void Write(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"volume must be a number from 0 to 1, got {value}", nameof(value));
        PlayerPrefs.SetFloat(key, AudioLevels.Volume(value));
        AudioSystem.Current?.VolumesChanged();
    }
}
