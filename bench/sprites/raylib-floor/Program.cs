// The sprite bench of bench/sprites/bounce as a bare raylib program in C#, the floor a host on the
// same raylib can reach: the same image drawn at 32x32 pixels, the same moves (in pixels, as the
// peer framework's bench has them), a 720x1280 window, no frame cap, no sleep. No scripts, no
// scene, no engine: each frame moves the sprites in plain arrays and draws each with DrawTexturePro.
// It presents a frame the way the host's renderer does (the colour buffer cleared alone, one batch
// for the whole frame, the frame flushed to the driver and swapped when the next one starts), so
// that what is left between the two is the host's own work. A third argument `plain` runs the
// loop a raylib program is written with instead (ClearBackground, raylib's own batch, EndDrawing).
//   RaylibFloor SPRITES FRAMES [plain]     (prints "frame time: median X ms over N frames", as the others do)
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

internal static unsafe class Program
{
    private static int Main(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var plain = args.Length > 2 && args[2] == "plain";
        var image = Path.Combine(AppContext.BaseDirectory, "sprite.png");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(720, 1280, "sprite bench floor");
        var texture = Raylib.LoadTexture(image);
        if (texture.Id == 0)
        {
            Console.Error.WriteLine($"cannot load {image}");
            return 1;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var gl = new Gl();
        var batch = plain ? null : Gl.OneBatch();

        // In pixels, y down: the host's screen is 7.2 x 12.8 units at 100 pixels a unit.
        const float minX = 16, maxX = 704, minY = 16, maxY = 1264, gravity = 980;
        var random = new Random(1);
        var xs = new float[count];
        var ys = new float[count];
        var vxs = new float[count];
        var vys = new float[count];
        for (var i = 0; i < count; i++)
        {
            xs[i] = minX + random.NextSingle() * (maxX - minX);
            ys[i] = minY + random.NextSingle() * 200;
            vxs[i] = (random.NextSingle() - 0.5f) * 400;
            vys[i] = (random.NextSingle() - 0.5f) * 400;
        }

        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var origin = new Vector2(16, 16);
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        var previous = TimeSpan.Zero;
        for (var frame = 0; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            // Start to start, as the host and the peer measure; the first frame has no previous one.
            var now = clock.Elapsed;
            var dt = frame == 0 ? 1f / 60 : (float)(now - previous).TotalSeconds;
            if (frame > 0) times[frame - 1] = (now - previous).TotalMilliseconds;
            previous = now;

            for (var i = 0; i < count; i++)
            {
                float x = xs[i] + vxs[i] * dt, y = ys[i], vx = vxs[i], vy = vys[i] + gravity * dt;
                y += vy * dt;
                if (x < minX) (x, vx) = (minX, -vx);
                else if (x > maxX) (x, vx) = (maxX, -vx);
                if (y > maxY)
                {
                    (y, vy) = (maxY, -vy * 0.85f);
                    if (random.NextSingle() < 0.5f) vy -= random.NextSingle() * 600;
                }
                else if (y < minY)
                {
                    (y, vy) = (minY, 0);
                }
                xs[i] = x;
                ys[i] = y;
                vxs[i] = vx;
                vys[i] = vy;
            }

            if (plain)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                for (var i = 0; i < count; i++)
                    Raylib.DrawTexturePro(texture, source, new Rectangle(xs[i], ys[i], 32, 32), origin, 0, Color.White);
                Raylib.EndDrawing();
                continue;
            }
            // The last frame is shown as this one starts painting: its drawing overlapped the moves above.
            if (frame > 0) Raylib.SwapScreenBuffer();
            Raylib.BeginDrawing();
            gl.ClearColour();
            for (var i = 0; i < count; i++)
            {
                // rlgl steps a depth per shape, which would pass its far plane in a batch this big.
                batch->CurrentDepth = -1f;
                Raylib.DrawTexturePro(texture, source, new Rectangle(xs[i], ys[i], 32, 32), origin, 0, Color.White);
            }
            Rlgl.DrawRenderBatchActive();
            gl.Flush();
            Raylib.PollInputEvents();
        }
        if (!plain) Raylib.SwapScreenBuffer();

        Raylib.UnloadTexture(texture);
        if (batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
        }
        Raylib.CloseWindow();
        Array.Sort(times);
        var median = frames % 2 == 1 ? times[frames / 2] : (times[frames / 2 - 1] + times[frames / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame time: median {median:0.000} ms over {frames} frames"));
        return 0;
    }
}

/// <summary>The two GL calls raylib does not bind, from the platform's GL library, as the host finds them.</summary>
internal sealed unsafe class Gl
{
    private readonly delegate* unmanaged<float, float, float, float, void> _clearColor;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<void> _flush;

    public Gl()
    {
        var library = NativeLibrary.Load(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1");
        _clearColor = (delegate* unmanaged<float, float, float, float, void>)NativeLibrary.GetExport(library, "glClearColor");
        _clear = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(library, "glClear");
        _flush = (delegate* unmanaged<void>)NativeLibrary.GetExport(library, "glFlush");
    }

    /// <summary>A batch of 65,536 quads, made the active one: a frame of up to that many reaches the driver in one piece.</summary>
    public static RenderBatch* OneBatch()
    {
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 65536);
        Rlgl.SetRenderBatchActive(batch);
        return batch;
    }

    public void ClearColour()
    {
        _clearColor(0, 0, 0, 1);
        _clear(0x00004000);
    }

    public void Flush() => _flush();
}
