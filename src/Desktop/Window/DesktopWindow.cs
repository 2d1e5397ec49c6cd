using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The portrait raylib window. A game whose screen is the window's size is drawn straight into the
/// window; otherwise it renders at its own screen size into a texture, which the window shows scaled
/// to fit. The mouse and keyboard become the engine's input events, the mouse mapped back to the
/// game's screen pixels. Frames are paced by <see cref="FramePacer"/> (raylib's own wait is off). A
/// frame is swapped onto the screen before the wait for the next one, or, when there is no time to
/// wait, as the next frame starts painting, so its drawing overlaps that frame's scripts.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Game host";
    // A frame that took longer (a dragged window, a breakpoint) counts as this long, so the game
    // does not jump ahead by seconds.
    private const float MaxFrameTime = 0.25f;

    private readonly RaylibInput _input = new();

    private DesktopWindow()
    {
        Renderer = new RaylibRenderer();
    }

    public RaylibRenderer Renderer { get; }

    // Whether the window's place is read from and kept for the next run (not in scripted runs, which must repeat).
    private bool _remember;
    // raylib's close request lasts only until its next poll, and the window polls many times a frame.
    private bool _closeRequested;
    private bool _escapeQuits = true;

    /// <summary>Opens the window for a game screen of the given size; none (with the reason logged) when no window can be opened.</summary>
    public static DesktopWindow? Open(int screenWidth, int screenHeight)
    {
        // raylib crashes the process when it cannot reach a display, so ask before it tries.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            EngineLog.Error("cannot open a window: no display (DISPLAY is not set); use --headless to run without one");
            return null;
        }
        // Held until raylib has connected (see XDisplayProbe).
        var x11 = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var probe = x11 ? XDisplayProbe.Connect() : 0;
        if (x11 && probe == 0)
        {
            EngineLog.Error($"cannot open a window: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer; use --headless to run without one");
            return null;
        }
        // The audio output may be opening beside the window, and its failure line must stay quiet: only
        // errors pass until the audio device is taken, which sets the run's level (a window that cannot
        // open is reported below).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = WindowLayout.FitWindow(screenWidth, screenHeight, 0, 0);
        var driver = XDisplayProbe.LoadGlDriver(probe);
        Raylib.InitWindow(width, height, Title);
        driver.Wait();
        XDisplayProbe.Disconnect(probe);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("cannot open a window; use --headless to run without one");
            return null;
        }
        // Escape is read with the other keys (a game may turn it off), not by raylib, whose request a poll forgets.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonEvents.Install()) EngineLog.Write(LogLevel.Debug, "mouse buttons read per poll: a press and release within one poll is not seen");
        FitToMonitor(screenWidth, screenHeight);
        return new DesktopWindow();
    }

    /// <summary>
    /// Gives the window the game's title and size from its manifest, then the place and size it had
    /// when this game last closed, when <paramref name="remember"/> is set.
    /// </summary>
    public void Arrange(WindowSettings? settings, bool remember)
    {
        _remember = remember;
        if (settings?.Title is { } title) Raylib.SetWindowTitle(title);
        if (settings is { Width: { } width, Height: { } height }) Raylib.SetWindowSize(width, height);
        if (remember && WindowMemory.Load() is { } memory)
        {
            if (memory.SizeFor(Screen.width, Screen.height) is { } size) Raylib.SetWindowSize(size.Width, size.Height);
            Raylib.SetWindowPosition(memory.X, memory.Y);
        }
    }

    /// <summary>
    /// Steps <paramref name="runner"/> once a displayed frame until the window closes, the runner stops,
    /// the options' frame count has run or the developer asks for a restart (the result says which);
    /// a fixed frame time replaces the measured one. Uncapped, frames run back to back and the median
    /// frame time is printed at the end.
    /// </summary>
    public RunEnd Run(GameRunner runner, LaunchOptions options)
    {
        var pacer = new FramePacer(options.Uncapped, options.Uncapped ? options.Frames ?? HeadlessDriver.FramesRecordedWithoutCount : 0);
        try
        {
            return RunFrames(runner, options, pacer);
        }
        finally
        {
            Renderer.ShowFinished();
            pacer.Report(Console.Out);
        }
    }

    private RunEnd RunFrames(GameRunner runner, LaunchOptions options, FramePacer pacer)
    {
        var frames = options.Frames;
        var escapeQuits = _escapeQuits = runner.Manifest?.Window?.EscapeQuits ?? true;
        _input.TakeEscape();
        var device = runner.Loop.GetSystem<DeviceScreen>();
        // A simulated device keeps its pixel density: the window takes the device's proportions (not a
        // remembered size) and shows its screen at this many device pixels per window pixel.
        var devicePixels = 0f;
        if (device is not null) devicePixels = (float)Screen.height / Math.Max(1, FitToMonitor(Screen.width, Screen.height).Height);
        for (var frame = 0; frames is null || frame < frames; frame++)
        {
            // Escape from the keyboard itself: also while an input file plays in place of the keys.
            if (_closeRequested || _input.TakeEscape() && escapeQuits) return RunEnd.Stopped;
            var rate = HeadlessDriver.FrameRate;
            var measured = pacer.BeginFrame();
            runner.Loop.Input.BeginFrame();
            if (device is not null) devicePixels = FollowDevice(device, devicePixels, _input.TakeResized());
            // The game may change its screen size while it runs: lay out what it has now.
            var layout = Layout();
            // The developer keys are read from the frame's input: raylib's own edge holds only until its next poll.
            if (Input.GetKeyDown(KeyCode.F11)) Raylib.ToggleBorderlessWindowed();
            var tools = options.DeveloperTools;
            if (tools && Input.GetKeyDown(KeyCode.F3) && runner.Stats is { } stats) stats.OverlayShown = !stats.OverlayShown;
            if (tools && Input.GetKeyDown(KeyCode.F5)) runner.Reloader?.ReloadScene();
            // Acted on after this frame is shown.
            // Not while an input file plays: the new run would play it again, and restart again.
            var restart = tools && Input.GetKeyDown(KeyCode.F6) && options.Input is null;
            if (tools && Input.GetKeyDown(KeyCode.F7) && HostOverlay.Attach().ShownError is { } error) Raylib.SetClipboardText(error);
            if (tools && Input.GetKeyDown(KeyCode.F8)) HostOverlay.Attach().Dismiss();
            // Time stopped in the debugger is not game time.
            if (measured is { } m) measured = MathF.Max(m - (float)runner.TakePausedSeconds(), 0f);
            var deltaTime = options.FixedDeltaTime ?? MathF.Min(measured ?? 1f / rate, MaxFrameTime);
            // The renderer paints inside the window's frame: straight into it, or into the game's texture.
            Raylib.BeginDrawing();
            var stepped = runner.Step(deltaTime);
            var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
            Present();
            runner.Stats?.AddPresent(System.Diagnostics.Stopwatch.GetTimestamp() - presenting);
            if (!stepped) return RunEnd.Stopped;
            _input.Sample(layout, runner.Loop.Input);
            if (restart) return RunEnd.Restart;
            if (options.ScreenshotEvery is { } series && (frame + 1) % series.EveryFrames == 0
                && !SaveScreenshot(Path.GetFullPath(series.PathOf(frame + 1))))
                return RunEnd.Stopped;
            // After the last frame of a counted run there is no next frame to wait for.
            if (frames is { } count && frame + 1 >= count) break;
            WaitForNextFrame(runner.Loop.Input, pacer, rate);
        }
        return RunEnd.Stopped;
    }

    /// <summary>
    /// Waits out the rest of the frame, polling input about every millisecond meanwhile: raylib keeps
    /// only the state at each poll, so polling once a frame would lose a click shorter than a frame.
    /// </summary>
    private void WaitForNextFrame(InputState input, FramePacer pacer, int rate)
    {
        pacer.ScheduleNextFrame(rate);
        // A frame with time to spare is shown now, while waiting costs nothing; a late one (or any,
        // uncapped) is shown when the next one paints, so the next frame's work overlaps its drawing.
        if (pacer.UntilNextFrame > TimeSpan.Zero) Renderer.ShowFinished();
        // Sleeps of a millisecond while more than one is left; the last one is spun, so the frame
        // starts when it is due rather than when a sleep happens to end.
        for (var left = pacer.UntilNextFrame; left > TimeSpan.Zero; left = pacer.UntilNextFrame)
        {
            if (left <= FramePacer.SpinMargin)
            {
                Thread.SpinWait(64);
                continue;
            }
            Thread.Sleep(1);
            Poll();
            _input.Sample(Layout(), input);
        }
    }

    /// <summary>
    /// While the game is stopped in the debugger or waits for it (inside its frame): shows the last
    /// frame with <paramref name="note"/> and keeps the window's events flowing, then opens the frame
    /// again for the game to go on. True once the player closed the window or pressed Escape: the
    /// debugger lets the game go on, and the window ends it after this frame.
    /// </summary>
    public bool DrawPaused(string note)
    {
        DrawLastFrame();
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 34, new Raylib_cs.Color(0, 0, 0, 180));
        Raylib.DrawText(note, 10, 8, 20, Raylib_cs.Color.Yellow);
        // EndDrawing polls the window's events: the game reads no keys meanwhile, so the presses are drained here.
        Raylib.EndDrawing();
        _closeRequested |= Raylib.WindowShouldClose();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _closeRequested |= key == KeyboardKey.Escape && _escapeQuits;
        Raylib.BeginDrawing();
        return _closeRequested;
    }

    private static WindowLayout Layout() => new(Screen.width, Screen.height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// F2 goes to the next device shape (the window takes its proportions); a resized window resizes the
    /// device's screen, so the game sees the new shape and nothing is letterboxed.
    /// </summary>
    private static float FollowDevice(DeviceScreen device, float devicePixels, bool resized)
    {
        if (Input.GetKeyDown(KeyCode.F2))
        {
            var next = device.Next();
            var (_, height) = FitToMonitor(next.Width, next.Height);
            EngineLog.Info($"device: {next.Name}, {next.Width}x{next.Height}");
            return (float)next.Height / height;
        }
        if (resized)
        {
            var width = (int)MathF.Round(Raylib.GetScreenWidth() * devicePixels);
            var height = (int)MathF.Round(Raylib.GetScreenHeight() * devicePixels);
            // The window was fitted to the screen with rounding: a pixel off is not a new shape.
            if (Math.Abs(width - Screen.width) > 1 || Math.Abs(height - Screen.height) > 1) device.Apply(device.Profile, width, height);
        }
        return devicePixels;
    }

    /// <summary>Writes a PNG of the last frame; false (with the reason logged) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var png = Renderer.EncodeScreenshot();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps the window's place for the next run and lets go of the engine's hooks. The window, its
    /// textures and its display connection are left to the end of the process, which frees them at
    /// once: the window is made once per process, and closing it first took 10 to 25 ms of every exit.
    /// </summary>
    public void Dispose()
    {
        if (_remember && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            var position = Raylib.GetWindowPosition();
            new WindowMemory((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.width, Screen.height).Save();
        }
        MouseButtonEvents.Uninstall();
    }

    private void Present()
    {
        // A frame painted straight into the window needs nothing more; otherwise show the game's texture.
        if (Renderer.TakePainted() && !Renderer.FrameInTexture)
        {
            EndFrame();
            return;
        }
        DrawLastFrame();
        // Whatever is drawn here, after the game, lies over it in window pixels (an error screen, for one).
        EndFrame();
    }

    // raylib's EndDrawing would swap at once and wait for the whole frame to be drawn; this starts the
    // drawing and leaves the swap to the next frame's first paint.
    /// <summary>The game's last finished frame, scaled into the window on black.</summary>
    private void DrawLastFrame()
    {
        Renderer.ShowFinished();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (!Renderer.HasFrame) return;
        var texture = Renderer.Target.Texture;
        var dest = new WindowLayout(texture.Width, texture.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Destination;
        // The render texture is stored upside down: a negative source height flips it back.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(dest.X, dest.Y, dest.Z, dest.W), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void EndFrame()
    {
        Renderer.FinishFrame();
        Poll();
    }

    private void Poll()
    {
        Raylib.PollInputEvents();
        _closeRequested |= Raylib.WindowShouldClose();
    }

    private static (int Width, int Height) FitToMonitor(int screenWidth, int screenHeight)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = WindowLayout.FitWindow(screenWidth, screenHeight, monitorWidth, monitorHeight);
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - width) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - height) / 2));
        return (width, height);
    }
}
