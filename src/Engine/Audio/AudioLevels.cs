namespace Engine;

/// <summary>The ranges of a sound's volume, pitch and pan, shared by sound effects and music; a value that is not a number takes the default.</summary>
internal static class AudioLevels
{
    /// <summary>Loudness from 0 to 1 (1 when not a number).</summary>
    public static float Volume(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    /// <summary>Playback speed from 0.01 to 10 (1 when not finite).</summary>
    public static float Pitch(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.01f, 10f) : 1f;

    /// <summary>Stereo position from −1 to 1 (centre when not a number).</summary>
    public static float Pan(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
}
