using System.Globalization;
using Engine;

namespace Host;

/// <summary>
/// The run recorded or replayed in one world (see <see cref="RunRecorder"/>): the input of the
/// frames after <see cref="Begin"/>, the seed, frame time and screen, and in a replay the score the
/// run ended with.
/// </summary>
public sealed class RunRecording : IFrameSystem
{
    /// <summary>The frame time of a recorded run.</summary>
    public const float FrameTime = 1f / 60;

    private readonly EngineLoop _loop;
    private Capture? _capture;
    private int _start;

    private RunRecording(EngineLoop loop) => _loop = loop;

    /// <summary>The world's recording, made on first use.</summary>
    public static RunRecording Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.GetSystem<RunRecording>() is { } found) return found;
        var made = new RunRecording(loop);
        loop.AddSystem(made);
        return made;
    }

    /// <summary>The recorded run this world replays (set before the game boots), or none for a live game.</summary>
    public InputScript? Replay { get; set; }

    /// <summary>The seed of the replayed run (its options' <c>--seed</c>).</summary>
    public int ReplaySeed { get; set; }

    /// <summary>The score the replayed run ended with, once the game has called <see cref="RunRecorder.End"/>.</summary>
    public long? Result { get; private set; }

    /// <summary>The frame in which the run ended, counted from its first.</summary>
    public int ResultFrame { get; private set; }

    public bool IsRunning { get; private set; }

    internal int Begin()
    {
        if (IsRunning) End(0);
        IsRunning = true;
        _start = Time.frameCount;
        // From the engine's own generator: a game started with a seed records the same run again.
        var seed = Replay is null ? Engine.Random.Range(0, int.MaxValue) : ReplaySeed;
        Engine.Random.InitState(seed);
        Time.captureDeltaTime = FrameTime;
        if (Replay is { } script) _loop.Input.Source = new Shifted(script, _start);
        else
        {
            _capture = new Capture(_loop.Input.Recorder, _start, Options(seed));
            _loop.Input.Recorder = _capture;
        }
        return seed;
    }

    internal string? End(long score)
    {
        if (!IsRunning) throw new InvalidOperationException("no run was begun");
        IsRunning = false;
        Time.captureDeltaTime = 0;
        if (Replay is not null)
        {
            Result ??= score;
            ResultFrame = Time.frameCount - _start;
            return null;
        }
        var capture = _capture!;
        _capture = null;
        if (ReferenceEquals(_loop.Input.Recorder, capture)) _loop.Input.Recorder = capture.Next;
        return capture.Text();
    }

    private static string[] Options(int seed)
    {
        var options = new List<string>
        {
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", FrameTime.ToString("R", CultureInfo.InvariantCulture),
            "--size", $"{Screen.width}x{Screen.height}",
        };
        var safe = Screen.safeArea;
        if (safe != new Rect(0, 0, Screen.width, Screen.height))
            options.AddRange(["--safe-area", string.Create(CultureInfo.InvariantCulture, $"{safe.x:R},{safe.y:R},{safe.width:R},{safe.height:R}")]);
        return [.. options];
    }

    /// <summary>Writes the run's frames, counted from its first, and passes every frame on to the recorder it displaced.</summary>
    private sealed class Capture(IInputRecorder? next, int start, string[] options) : IInputRecorder
    {
        private readonly StringWriter _text = new(CultureInfo.InvariantCulture);
        private InputRecording? _recording;

        public IInputRecorder? Next => next;

        public void Record(int frame, IReadOnlyList<InputEvent> events)
        {
            next?.Record(frame, events);
            _recording ??= new InputRecording(_text, options);
            if (frame > start) _recording.Record(frame - start, events);
        }

        public string Text()
        {
            _recording ??= new InputRecording(_text, options);
            return _text.ToString();
        }
    }

    /// <summary>The recording's frames, played from the frame after the run began.</summary>
    private sealed class Shifted(InputScript script, int start) : IInputSource
    {
        public void EventsOf(int frame, List<InputEvent> events)
        {
            if (frame > start) script.EventsOf(frame - start, events);
        }
    }
}
