using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Records a run of the game (from <see cref="Begin"/> to <see cref="End"/>) so that it can be played
/// again exactly, headless: a game server replays it to check the score it was sent. While a run is
/// recorded every frame lasts exactly 1/60 s (<see cref="Time.captureDeltaTime"/>) and the game's
/// random numbers start from the seed <see cref="Begin"/> returns.
/// </summary>
/// <remarks>
/// Call <see cref="Begin"/> at the same point of the game both times, from an update (the run's first
/// frame is the next one), and let nothing but the run's own state, the seed, the screen and the
/// input decide the score. In a replay (<see cref="isReplay"/>) the game starts the run at once, does
/// not go online, and <see cref="End"/> hands its score to the verifier.
/// </remarks>
[ScriptExport("Game")]
public static class RunRecorder
{
    /// <summary>True while the host replays a recorded run to verify it.</summary>
    public static bool isReplay => Current?.Replay is not null;

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public static bool isRecording => Current?.IsRunning ?? false;

    /// <summary>
    /// Starts the run: from the next frame its input is recorded (in a replay: played from the
    /// recording), every frame lasts 1/60 s, and the engine's random numbers restart. Returns the
    /// run's seed, for the script's own generator (<c>math.randomseed</c>).
    /// </summary>
    public static int Begin() => Of().Begin();

    /// <summary>
    /// Ends the run with its <paramref name="score"/>: the recording, as the text of an input file
    /// (docs/testing-your-game.md) whose options line gives the seed, frame time and screen; in a
    /// replay, nil, and the score is the replay's result.
    /// </summary>
    public static string? End(long score) => Of().End(score);

    private static RunRecording? Current => EngineLoop.Current is { } loop ? RunRecording.Of(loop) : null;

    private static RunRecording Of() => Current ?? throw new InvalidOperationException("no engine loop");
}
