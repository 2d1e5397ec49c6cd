/*
 * Turns the argument list into a single LaunchOptions value in two stages. Parse first walks the
 * arguments with one index, which the value-taking helpers move forward by reference, and replaces
 * the options with a changed copy as it goes. It then checks the rules that span several options,
 * which can only be judged once the whole line is read. The other half serves recordings:
 * RecordedOptions turns options back into option and value pairs, and WithRecordedOptions merges
 * such pairs with a command line into a list meant for Parse. The parsers written here report bad
 * input as UsageException, with a message meant for the user.
 */
using System.Globalization;
using System.Net;
using Engine;

namespace Desktop;

/// <summary>Reads the executable's arguments into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Largest screen side accepted by <c>--size</c>.</summary>
    public const int MaxScreenSide = LaunchOptions.MaxScreenSide;

    /// <summary>Largest Lua heap budget accepted by <c>--lua-memory</c>: 1 TB.</summary>
    public const long MaxLuaMemoryMB = 1L << 20;

    /// <summary>The usage text, naming the program as it was started.</summary>
    public static string Usage => UsageTemplate.Replace("PROGRAM", ProgramName);

    /// <summary>
    /// How the user started this program: "dotnet run --project src/Desktop --" through the SDK,
    /// else the executable's own name (gamehost once installed).
    /// </summary>
    public static string ProgramName =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) is { Length: > 0 } name && name != "dotnet"
            ? name
            : "dotnet run --project src/Desktop --";

    /// <summary>
    /// Usage replaces the word PROGRAM wherever it stands in this text, so the word in capitals
    /// cannot be used here for anything else. Nothing ties the text to the switch in Parse: an
    /// option added or changed there has to be edited here by hand.
    /// </summary>
    private const string UsageTemplate =
        """
        usage: PROGRAM [CONTENT] [--headless] [--frames N] [--screenshot FILE] [--size WxH]
                       [--safe-area X,Y,W,H] [--args A,B,...] [--enc-bytes HEX]
                       [--fixed-dt SECONDS] [--seed N] [--screenshot-every N DIR] [--no-reload]
                       [--ads SCENARIO] [--clicks FRAME:X:Y,...] [--seal-key HEX] [--log-level LEVEL]
                       [--device NAME|list] [--lua-memory MB] [--lua-timeout S]
                       [--input FILE | --replay FILE] [--record FILE] [--uncapped]
                       [--stats FILE] [--profile FILE] [--data-dir DIR] [--debug-port PORT [--debug-wait]]
               PROGRAM pack CONTENT -o ARCHIVE [--scramble] [--strip] [--enc-bytes HEX] [--seal-key HEX]
               PROGRAM export CONTENT --target RID[,RID...]|all -o FOLDER (see PROGRAM export --help)
               PROGRAM check-skeleton FILE
               PROGRAM new FOLDER
               PROGRAM verify    (a game server's worker: replays runs read on standard input)
               PROGRAM debug-adapter

          CONTENT              the game's content folder or packed archive (default: the sample game in game/)
          --headless           run without a window
          --frames N           stop after N frames
          --screenshot FILE    write a PNG of the last frame (needs the window)
          --size WxH           the screen size the game sees (default 720x1280)
          --safe-area X,Y,W,H  the screen's safe area in pixels from the bottom-left corner
          --args A,B,...       the launch arguments handed to the game
          --enc-bytes HEX      the scramble table of the game's scripts, 16 hex digits
          --seal-key HEX       the key the played archive was sealed with by pack, 64 hex digits
          --fixed-dt SECONDS   every frame lasts exactly this long; headless runs go as fast as they can
          --seed N             start the game's random numbers from this seed
          --screenshot-every N DIR
                               write a numbered PNG of every Nth frame into DIR (needs the window)
          --no-reload          do not reload scripts, scenes and data assets when their files change
          --input FILE         play the input written in FILE (taps, drags, keys at frames) instead of the mouse and keys
          --replay FILE        play a recording: its input and the options it was recorded with
          --record FILE        record the run's input into FILE (with a fixed frame time and a seed, so it replays the same)
          --ads SCENARIO       how the simulated ads behave: always-fill, no-fill, flaky,
                               fails-thrice, user-skips, show-fails, init-fails
                               (default: the content's ads.json, else always-fill)
          --clicks F:X:Y,...   for tests: tap at screen pixel X,Y (from the top-left) in
                               frame F, as --input's taps do (not with --input or --replay)
          --device NAME        play on the screen of a device shape (notch, home bar and safe area
                               included); resizing the window resizes that screen, F2 goes to the
                               next shape. --device list prints the shapes
          --lua-memory MB      the budget of the Lua heap (default: luaMemoryMB, else 1024)
          --lua-timeout S      interrupt a script call running longer (0: never; default:
                               luaTimeoutSeconds, else 5 for a folder and never for an archive)
          --stats FILE         write every frame's times, draw calls, heaps and objects to FILE as CSV
          --profile FILE       sample the scripts' call stacks and the engine's phases; write FILE as speedscope JSON
          --data-dir DIR       keep the game's saved data (settings, window place) in DIR for this run,
                               not in the player's data folder
          --debug-port PORT    serve the Lua debugger (Debug Adapter Protocol) on 127.0.0.1:PORT
          --debug-wait         with --debug-port: start the game once a debugging client has set its breakpoints
          debug-adapter        the Lua debugger on standard input and output, for editors (docs/debugging.md)
          pack                 build the shipped archive of CONTENT (PROGRAM pack --help)
          check-skeleton FILE  list the problems of a skeleton file by path (docs/skeletons.md)
          new FOLDER           make a starter game in FOLDER: main.lua, a scene, the editor's API annotations
          --help               print this text
          --log-level debug    also write debug lines (the host's .NET frames of errors)
          --uncapped           run frames as fast as they go, no frame-rate cap; print
                               the median frame time at the end
        """;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="UsageException"/> naming the first problem.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Holds the option names as typed, to refuse repeats and, after the loop, to tell a --size
        // or --safe-area the user gave from a default.
        var seen = new HashSet<string>();
        // The index also moves inside Value and ParseScreenshotEvery, which leave it on the last
        // argument they used; the loop's own step then goes to the next unread one.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // An argument without a leading dash is the content path, wherever it stands among the
            // options. Values never get here, because their option has already consumed them.
            if (!arg.StartsWith('-'))
            {
                if (options.ContentPath is not null) throw new UsageException($"more than one content folder: '{options.ContentPath}' and '{arg}'");
                options = options with { ContentPath = arg };
                continue;
            }
            // Spellings are compared, not meanings, so -h and --help may stand together. Later
            // checks may therefore assume that an option's value was set once.
            if (!seen.Add(arg)) throw new UsageException($"{arg} given twice");
            // Only the matching arm is evaluated, so only that option's Value call moves the
            // index. For "--frames 10 game", Value moves it from 0 to 1 and returns "10", the loop
            // steps to 2, and "game" becomes the content path.
            options = arg switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--size" => ParseSize(options, Value(args, ref i)),
                "--safe-area" => options with { SafeArea = ParseSafeArea(Value(args, ref i)) },
                "--args" => options with { Arguments = ParseArguments(Value(args, ref i)) },
                "--enc-bytes" => options with { EncBytes = EncBytesOption.Parse(Value(args, ref i)) },
                "--fixed-dt" => options with { FixedDeltaTime = ParseFixedDeltaTime(Value(args, ref i)) },
                "--seed" => options with { Seed = ParseSeed(Value(args, ref i)) },
                "--no-reload" => options with { NoReload = true },
                "--seal-key" => options with { SealKey = SealKeyOption.Parse(Value(args, ref i)) },
                "--screenshot-every" => ParseScreenshotEvery(options, args, ref i),
                "--ads" => options with { AdsScenario = ParseAdsScenario(Value(args, ref i)) },
                "--clicks" => options with { Clicks = ScriptedClicks.Parse(Value(args, ref i)) },
                "--device" => ParseDevice(options, Value(args, ref i)),
                "--log-level" => options with { DebugLog = ParseLogLevel(Value(args, ref i)) },
                "--input" => options with { InputPath = Value(args, ref i) },
                "--replay" => options with { ReplayPath = Value(args, ref i) },
                "--record" => options with { RecordPath = Value(args, ref i) },
                "--lua-memory" => options with { LuaMemoryMB = ParseLuaMemory(Value(args, ref i)) },
                "--lua-timeout" => options with { LuaTimeoutSeconds = ParseLuaTimeout(Value(args, ref i)) },
                "--uncapped" => options with { Uncapped = true },
                "--stats" => options with { StatsPath = Value(args, ref i) },
                "--profile" => options with { ProfilePath = Value(args, ref i) },
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--debug-port" => options with { DebugPort = ParseDebugPort(Value(args, ref i)) },
                "--debug-wait" => options with { DebugWait = true },
                _ => throw new UsageException($"unknown option {arg}"),
            };
        }

        // The checks from here on wait for the end of the loop because options may come in any
        // order. They also run when --help was given, so a contradictory line throws even then.
        if (options.Headless && options.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        // Tests the parsed device, not the option's presence: "--device list" sets ListDevices
        // instead and passes by this block.
        if (options.Device is { } device)
        {
            // Asks the typed names, since the screen size has a value whether or not the user gave
            // one and could not show a conflict.
            if (seen.Contains("--size") || seen.Contains("--safe-area"))
                throw new UsageException("--device sets the screen size and safe area; leave out --size and --safe-area");
            // Has to come before CheckInsideScreen, so that the device's safe area is measured
            // against the device's own screen and not the default one.
            options = options with { ScreenWidth = device.Width, ScreenHeight = device.Height, SafeArea = device.SafeArea(device.Width, device.Height) };
        }
        if (options.Headless && options.ScreenshotEvery is not null)
            throw new UsageException("--screenshot-every needs the window; it cannot be used with --headless");
        // Waits for the final size: "--safe-area 0,0,1000,1000 --size 1080x1920" is valid, though
        // the area is wider than the default 720 when it is read.
        if (options.SafeArea is { } area) CheckInsideScreen(area, options);
        // Port 0 is a given port, not a missing one, so it satisfies --debug-wait.
        if (options.DebugWait && options.DebugPort is null)
            throw new UsageException("--debug-wait waits for a debugging client: give --debug-port too");
        if (options.InputPath is not null && options.ReplayPath is not null)
            throw new UsageException("--input and --replay both give the run its input; use one");
        // The check above leaves at most one of the two paths set, so a null InputPath here means
        // that --replay is the one to name.
        if (options.Clicks is not null && (options.InputPath ?? options.ReplayPath) is not null)
            throw new UsageException($"--clicks and {(options.InputPath is null ? "--replay" : "--input")} both give the run its input; write the clicks as taps in the input file");
        return options;
    }

    /// <summary>The options <see cref="RecordedOptions"/> may write, the only ones a replay takes from a recording.</summary>
    private static readonly string[] RecordableOptions = ["--device", "--size", "--safe-area", "--args", "--seed", "--fixed-dt", "--ads"];

    /// <summary>The options that make a recorded run play again the same: written into a recording, read back by --replay.</summary>
    public static IReadOnlyList<string> RecordedOptions(LaunchOptions options)
    {
        // Names and values alternate, the shape WithRecordedOptions demands. An option added here
        // must also join RecordableOptions, or replaying the recording is refused.
        var recorded = new List<string>();
        // The name is enough, as Parse derives the size and safe area from it again. Writing those
        // as well would make Parse refuse the recording.
        if (options.Device is { } device) recorded.AddRange(["--device", device.Name]);
        else
        {
            // Written even when the size is the default, so the recording states its screen in
            // full.
            recorded.AddRange(["--size", $"{options.ScreenWidth}x{options.ScreenHeight}"]);
            // The invariant culture matters because commas separate the four numbers: a culture
            // that writes 0.5 as "0,5" would yield too many parts for ParseSafeArea. The R format
            // lets the same floats be read back.
            if (options.SafeArea is { } a)
                recorded.AddRange(["--safe-area", string.Create(CultureInfo.InvariantCulture, $"{a.x:R},{a.y:R},{a.width:R},{a.height:R}")]);
        }
        // Undoes the split in ParseArguments: "a","b" becomes "a,b". An empty list is left out,
        // which reads back as no arguments.
        if (options.Arguments.Count > 0) recorded.AddRange(["--args", string.Join(',', options.Arguments)]);
        // A negative seed such as -5 survives the round trip, because Value refuses only what
        // starts with two dashes.
        if (options.Seed is { } seed) recorded.AddRange(["--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        // R keeps the exact float, so the replay steps by the same frame time. Very small values
        // may come out with an exponent, which ParseFixedDeltaTime accepts.
        if (options.FixedDeltaTime is { } dt) recorded.AddRange(["--fixed-dt", dt.ToString("R", CultureInfo.InvariantCulture)]);
        if (options.AdsScenario is { } ads) recorded.AddRange(["--ads", ads]);
        return recorded;
    }

    /// <summary>
    /// <paramref name="args"/> with the recorded options in front, those that <paramref name="args"/>
    /// gives itself left out: the command line wins over the recording.
    /// </summary>
    /// <exception cref="UsageException">The recorded options are not option and value pairs.</exception>
    public static IReadOnlyList<string> WithRecordedOptions(IReadOnlyList<string> args, IReadOnlyList<string> recorded)
    {
        // An odd count would shift names into the places of values in the loops below, which step
        // by two. An empty list passes and yields just the command line.
        if (recorded.Count % 2 != 0) throw new UsageException("the recording's options line is damaged: options come with one value each");
        // A recording is shared like any file: it may repeat the run's screen and numbers, never name files to write or read.
        for (var i = 0; i < recorded.Count; i += 2)
        {
            // Looks at the names only and covers the whole list before anything is merged, so a
            // forbidden option is refused even if the command line would have replaced it. The
            // values are left to Parse, where Value refuses one that starts with two dashes.
            if (!RecordableOptions.Contains(recorded[i]))
                throw new UsageException($"the recording's options line is damaged: it gives {recorded[i]}, and a recording gives only {string.Join(", ", RecordableOptions)}");
        }
        // Collects option names by their two dashes. Values do not get mixed in on a line Parse
        // accepts, since Value refuses values that begin this way.
        var given = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
        // Size and safe area stand for a device, and a device for them.
        var screenGiven = given.Contains("--device") || given.Contains("--size") || given.Contains("--safe-area");
        var merged = new List<string>();
        for (var i = 0; i < recorded.Count; i += 2)
        {
            var option = recorded[i];
            var screen = option is "--device" or "--size" or "--safe-area";
            // The three screen options stand or fall together. With a recorded --size and
            // --safe-area and only --size 800x600 on the command line, both recorded ones go; the
            // old safe area might not fit the new screen. Keeping a recorded --size beside a given
            // --device would make Parse throw.
            if (screen ? screenGiven : given.Contains(option)) continue;
            merged.Add(option);
            merged.Add(recorded[i + 1]);
        }
        // The command line follows unchanged. As the recorded options it repeats were dropped
        // above, Parse does not take the overlap for an option given twice.
        merged.AddRange(args);
        return merged;
    }

    /// <summary>
    /// The result goes into DebugLog, so "info" is the same as leaving the option out only while
    /// that defaults to false. The match is exact, capitals included.
    /// </summary>
    private static bool ParseLogLevel(string text) => text switch
    {
        "debug" => true,
        "info" => false,
        _ => throw new UsageException($"--log-level wants debug or info, not '{text}'"),
    };

    /// <summary>
    /// Expects the index on the option itself, whose name goes into the message, and leaves it on
    /// the value returned.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        // Refusing two dashes catches a forgotten value: "--record --headless" is reported instead
        // of recording into a file named "--headless". One dash is let through for negative
        // numbers such as "--seed -5".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{option} needs a value");
        return args[++i];
    }

    private static int ParseFrames(string text)
    {
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for an int. Zero is stopped by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
            throw new UsageException($"--frames wants a whole number of at least 1, not '{text}'");
        return frames;
    }

    private static float ParseFixedDeltaTime(string text)
    {
        // The negated range also refuses NaN, which TryParse accepts and for which both
        // comparisons are false. Written as "at most 0 or above 1", the test would let NaN
        // through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds is > 0 and <= 1))
            throw new UsageException($"--fixed-dt wants a frame time in seconds above 0 and at most 1, like 0.016666, not '{text}'");
        return seconds;
    }

    private static int ParseSeed(string text)
    {
        // Takes the whole int range, negative seeds and zero included; anything beyond it fails to
        // parse.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            throw new UsageException($"--seed wants a whole number, not '{text}'");
        return seed;
    }

    /// <summary>
    /// The one option with two values. For "--screenshot-every 60 shots" at index 0, Value moves to
    /// 1 for the number and the last line moves to 2 for the folder.
    /// </summary>
    private static LaunchOptions ParseScreenshotEvery(LaunchOptions options, IReadOnlyList<string> args, ref int i)
    {
        var every = Value(args, ref i);
        if (!int.TryParse(every, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
            throw new UsageException($"--screenshot-every wants a whole number of frames of at least 1, then a folder, not '{every}'");
        // Repeats the test of Value instead of calling it, because the index now stands on the
        // number and Value would complain that "60 needs a value".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException("--screenshot-every needs a folder after the number of frames");
        return options with { ScreenshotEvery = new ScreenshotSeries(frames, args[++i]) };
    }

    private static LaunchOptions ParseSize(LaunchOptions options, string text)
    {
        var parts = text.Split('x', 'X');
        // The length is tested first, so that the two parts exist before they are read. "720"
        // gives one part and "1x2x3" three, and both are refused.
        if (parts.Length != 2
            || !TryParseSide(parts[0], out var width)
            || !TryParseSide(parts[1], out var height))
            throw new UsageException($"--size wants WIDTHxHEIGHT in pixels (1 to {MaxScreenSide}), like 720x1280, not '{text}'");
        return options with { ScreenWidth = width, ScreenHeight = height };
    }

    /// <summary>
    /// Digits only, so an empty side, as in "720x", fails along with signs, spaces and numbers
    /// beyond an int.
    /// </summary>
    private static bool TryParseSide(string text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && side is >= 1 and <= MaxScreenSide;

    /// <summary>
    /// Checks only that there are four finite numbers. Whether they fit is left to
    /// CheckInsideScreen, as the screen size may still change while options are being read.
    /// </summary>
    private static Rect ParseSafeArea(string text)
    {
        var parts = text.Split(',');
        var values = new float[4];
        var valid = parts.Length == 4;
        // Stops at the first bad part, and is not entered unless there are four. The finite test
        // is needed because TryParse accepts "NaN" and "Infinity"; NaN would slip past every
        // comparison in CheckInsideScreen.
        for (var i = 0; valid && i < 4; i++)
            valid = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i]);
        if (!valid) throw new UsageException($"--safe-area wants four numbers X,Y,W,H, not '{text}'");
        return new Rect(values[0], values[1], values[2], values[3]);
    }

    private static void CheckInsideScreen(Rect area, LaunchOptions options)
    {
        // Touching the edges is allowed: 0,0,720,1280 fills a 720x1280 screen and passes, while
        // 1,0,720,1280 ends at 721 and fails. An area without width or height is refused.
        if (area.x < 0 || area.y < 0 || area.width <= 0 || area.height <= 0
            || area.x + area.width > options.ScreenWidth || area.y + area.height > options.ScreenHeight)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture,
                $"--safe-area {area.x},{area.y},{area.width},{area.height} is not inside the {options.ScreenWidth}x{options.ScreenHeight} screen"));
    }

    private static LaunchOptions ParseDevice(LaunchOptions options, string name)
    {
        // "list" is taken before the lookup, so a device of that name could not be chosen.
        if (name == "list") return options with { ListDevices = true };
        return options with
        {
            Device = DeviceProfile.Find(name)
                ?? throw new UsageException($"no device '{name}'; the devices: {string.Join(", ", DeviceProfile.All.Select(p => p.Name))}"),
        };
    }

    /// <summary>
    /// The test and the message use the same list of names, so they stay in step. The name itself
    /// is returned, which is what RecordedOptions writes out again.
    /// </summary>
    private static string ParseAdsScenario(string name) =>
        AdsScenario.BuiltInNames.Contains(name)
            ? name
            : throw new UsageException($"--ads wants one of {string.Join(", ", AdsScenario.BuiltInNames)}, not '{name}'");

    /// <summary>
    /// Splitting an empty text would give one empty argument, hence the separate case for none.
    /// Empty places between commas are kept: "a,,b" gives three arguments, the middle one empty.
    /// </summary>
    private static string[] ParseArguments(string text) => text.Length == 0 ? [] : text.Split(',');

    private static long ParseLuaMemory(string text)
    {
        // The range is 1 to 1048576, both ends included. Zero is refused and does not mean an
        // unlimited heap.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var mb) || mb is < 1 or > MaxLuaMemoryMB)
            throw new UsageException($"--lua-memory wants a whole number of megabytes from 1 to {MaxLuaMemoryMB}, not '{text}'");
        return mb;
    }

    private static double ParseLuaTimeout(string text)
    {
        // Zero passes and stands for no limit. Infinity is refused, and so is NaN, which the test
        // for negative numbers alone would miss.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
            throw new UsageException($"--lua-timeout wants a number of seconds, 0 for no limit, not '{text}'");
        return seconds;
    }

    private static int ParseDebugPort(string text)
    {
        // Needs no lower bound, because NumberStyles.None already refuses a minus sign. Zero
        // passes, and 65536 is the first number refused.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
            throw new UsageException($"--debug-port wants a TCP port from 0 (any free one) to {IPEndPoint.MaxPort}, not '{text}'");
        return port;
    }
}
