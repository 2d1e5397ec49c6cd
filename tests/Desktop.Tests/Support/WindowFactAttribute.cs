namespace GameHost.Desktop.Tests;

/// <summary>
/// A test that needs a display: runs when DISPLAY is set or Xvfb is on PATH, and is skipped otherwise,
/// except under CI (CI=true), where a missing display fails the test instead of hiding it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string SkipReason = "no display and no Xvfb (apt-get install xvfb libgl1-mesa-dri)";

    public WindowFactAttribute()
    {
        if (!TestDisplay.Available && !TestDisplay.RunningInCi) Skip = SkipReason;
    }
}

/// <summary>The theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!TestDisplay.Available && !TestDisplay.RunningInCi) Skip = WindowFactAttribute.SkipReason;
    }
}

/// <summary>A window test that types on the X server's keyboard with xdotool; skipped without it, except under CI.</summary>
public sealed class KeyboardFactAttribute : FactAttribute
{
    public KeyboardFactAttribute()
    {
        if (!KeyboardAvailable && !TestDisplay.RunningInCi) Skip = KeyboardSkipReason;
    }

    internal const string KeyboardSkipReason = "no display or no xdotool (apt-get install xvfb xdotool)";

    internal static bool KeyboardAvailable => TestDisplay.Available
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
}

/// <summary>The theory form of <see cref="KeyboardFactAttribute"/>.</summary>
public sealed class KeyboardTheoryAttribute : TheoryAttribute
{
    public KeyboardTheoryAttribute()
    {
        if (!KeyboardFactAttribute.KeyboardAvailable && !TestDisplay.RunningInCi) Skip = KeyboardFactAttribute.KeyboardSkipReason;
    }
}
