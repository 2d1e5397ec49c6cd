/*
 * Turns a client's JSON requests into calls on a ScriptDebugger, and the results into JSON
 * answers. Requests go from the reader thread through _requests to the main thread, which takes
 * them in Service, ServeOne or the loop of Paused and passes each to Handle. A resume value from
 * Handle ends the loop of Paused and lets the script go on. DebugServer calls Follow before
 * Service, so that requests meet a debugger tied to the current environment. Breakpoints and error
 * filters are kept here, as they outlive each debugger.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Engine;
using Scripting;

namespace Desktop;

/// <summary>
/// One debugging client of the running game. A reader thread queues the client's requests; the main
/// thread answers them between frames (<see cref="Service"/>) and, while the game is stopped, inside
/// the stop (its stops), where it keeps the window drawn through the idle action.
/// </summary>
public sealed class DebugSession : IScriptDebugFrontend, IDisposable
{
    private readonly DapConnection _connection;
    /// <summary>
    /// The reader adds and the main thread takes. The collection has no upper bound, so the reader
    /// never waits for a slow frame.
    /// </summary>
    private readonly BlockingCollection<JsonObject> _requests = new();
    private readonly SourceMap _sources;
    /// <summary>
    /// By script address, the breakpoints last asked for, without those past the end of the file.
    /// Follow hands them to each new debugger, so they may be set before there is an environment.
    /// </summary>
    private readonly Dictionary<string, List<BreakpointRequest>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Thread _reader;
    /// <summary>
    /// Null until Follow gets a live environment, and again when that environment is gone; requests
    /// that only change settings must work without it.
    /// </summary>
    private ScriptDebugger? _debugger;
    /// <summary>
    /// These start values match the defaults announced in DebugCapabilities, so a client that never
    /// sends setExceptionBreakpoints gets what it was told.
    /// </summary>
    private bool _uncaught = true;
    private bool _caught;
    /// <summary>
    /// Volatile, since the reader sets it while the main thread polls it through Ended.
    /// </summary>
    private volatile bool _ended;
    // A pause asked for during the last frame that found no script to stop in, and the stops of
    // debuggers of earlier environments.
    private bool _pauseSeen;
    /// <summary>
    /// Keeps PausedTicks from falling when an environment is replaced: after 300 ticks under the
    /// old debugger and 50 under the new one, the sum is 350.
    /// </summary>
    private long _pausedBefore;

    public DebugSession(DapConnection connection, string contentPath)
    {
        _connection = connection;
        _sources = new SourceMap(contentPath);
        // Started last, because the reader uses _connection at once. As a background thread it
        // does not keep the process alive.
        _reader = new Thread(ReadRequests) { IsBackground = true, Name = "debug client" };
        _reader.Start();
    }

    /// <summary>Whether the client sent <c>configurationDone</c>: its breakpoints are set.</summary>
    public bool Configured { get; private set; }

    /// <summary>Whether the client has gone (it disconnected, or its stream broke).</summary>
    public bool Ended => _ended || _connection.IsClosed;

    /// <summary>Drawn while the game is stopped or waits for the client, to keep the window alive; true once the player closed the window.</summary>
    public Func<string, bool>? Idle { get; set; }

    public const string PausedNote = "paused in the debugger";

    /// <summary>How long the game has been stopped, in stopwatch ticks.</summary>
    public long PausedTicks => (_debugger?.PausedTicks ?? 0) + _pausedBefore;

    /// <summary>
    /// Runs on the reader thread until the client goes. A DapMessageException costs only that one
    /// message, while the exceptions caught outside the loop end the session.
    /// </summary>
    private void ReadRequests()
    {
        try
        {
            while (true)
            {
                JsonObject? message;
                try
                {
                    message = _connection.Read();
                }
                catch (DapMessageException e)
                {
                    _connection.SendEvent("output", Output("stderr", $"debugger: {e.Message}\n"));
                    continue;
                }
                if (message is null) break;
                // Only requests that have a command reach the queue; Handle relies on this when it
                // takes the command without a null check.
                if (!(message["type"] is JsonValue t && t.TryGetValue(out string? type) && type == "request") || DapConnection.CommandOf(message) is not { } command)
                {
                    _connection.SendEvent("output", Output("stderr", "debugger: a message that is not a request was ignored\n"));
                    continue;
                }
                // The main thread may be inside a script and take no requests until it returns, so
                // the pause is passed on from here. The message is queued all the same, because
                // Handle sends the answer.
                if (command == "pause") _debugger?.RequestPause();
                _requests.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException or FormatException)
        {
            if (e is InvalidDataException) _connection.SendEvent("output", Output("stderr", $"debugger: {e.Message}; closing the connection\n"));
        }
        // Reached after a null message and after each caught exception, including the
        // ObjectDisposedException that Add throws once Dispose has run. It releases a main thread
        // waiting in Paused; requests still queued are then left unanswered.
        _ended = true;
    }

    /// <summary>Debugs <paramref name="env"/> (the game's current environment, none before it has one): a new environment gets the breakpoints again.</summary>
    public void Follow(ScriptEnv? env)
    {
        // The usual case in each frame: same environment, still alive. A disposed one falls
        // through even when it is the same object, so its debugger is dropped.
        if (ReferenceEquals(_debugger?.Env, env) && env is { IsDisposed: false }) return;
        DropDebugger();
        if (env is null || env.IsDisposed || Ended) return;
        _debugger = new ScriptDebugger(env, this);
        // A new debugger knows nothing of what the client chose earlier, so the filters and then
        // the breakpoints of each script are replayed from the session's fields.
        _debugger.SetErrorBreaks(_uncaught, _caught);
        foreach (var (address, requests) in _breakpoints) _debugger.SetBreakpoints(address, requests);
    }

    /// <summary>Between frames: answers the queued requests, and stops the game when a pause found no script to stop in.</summary>
    public void Service()
    {
        while (!Ended && _requests.TryTake(out var request)) Handle(request, stopped: false);
        // Gives a pause one whole frame to find a script. Asked for during frame 5, it is noted
        // before frame 6 with pauseWaited still false; if it is still pending before frame 7,
        // pauseWaited is true.
        _debugger?.BeforeFrame(pauseWaited: _pauseSeen);
        // Read after BeforeFrame, so that a pause just taken from the queue is not counted as
        // having waited already.
        _pauseSeen = _debugger?.PauseRequested ?? false;
    }

    /// <summary>Waits for the next request (drawing the window meanwhile) and answers it; true when the player closed the window meanwhile.</summary>
    public bool ServeOne()
    {
        // The wait is at most 15 ms, so the window is drawn again soon while no request comes.
        // Without an idle action the window counts as open.
        if (!_requests.TryTake(out var request, 15)) return Idle?.Invoke(DebugServer.WaitingNote) == true;
        Handle(request, stopped: false);
        return false;
    }

    /// <summary>
    /// Called by the debugger on the main thread, in the middle of a script: the game stands still
    /// until this returns. Requests that only read or change state keep the loop going, and only a
    /// resume or the end of the session leaves it.
    /// </summary>
    DebugResume IScriptDebugFrontend.Paused(DebugStop stop)
    {
        var body = new JsonObject
        {
            ["reason"] = stop.Reason,
            ["threadId"] = stop.ThreadId,
            ["allThreadsStopped"] = true,
            ["description"] = stop.Reason == "exception" ? "Paused on error" : $"Paused on {stop.Reason}",
        };
        if (stop.Text is not null) body["text"] = stop.Text;
        if (stop.BreakpointId is { } id) body["hitBreakpointIds"] = new JsonArray(id);
        _connection.SendEvent("stopped", body);
        while (!Ended)
        {
            if (!_requests.TryTake(out var request, 15))
            {
                if (Idle?.Invoke(PausedNote) == true)
                {
                    // The player closed the window: the game goes on, stopping no more, to end after this frame.
                    _connection.SendEvent("output", Output("console", "debugger: the game's window was closed\n"));
                    // The loop ends at its next check. A further stop in the same frame returns
                    // Continue without waiting, and DebugServer disposes of the session before the
                    // next one.
                    _ended = true;
                }
                continue;
            }
            // Null means the request was answered and the game stays stopped.
            if (Handle(request, stopped: true) is { } resume) return resume;
        }
        // Reached only when the session has ended, so a lost client cannot leave the game frozen.
        return DebugResume.Continue;
    }

    void IScriptDebugFrontend.Output(string text) => _connection.SendEvent("output", Output("console", text));

    /// <summary>Answers one request; a request that resumes the stopped game returns how.</summary>
    private DebugResume? Handle(JsonObject request, bool stopped)
    {
        string command = DapConnection.CommandOf(request)!;
        // Missing arguments become an empty object, so Int and Text can report which argument is
        // lacking.
        var args = request["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    _connection.Respond(request, DebugCapabilities.Create());
                    // Sent after the answer, as the protocol wants: the event invites the client
                    // to send its breakpoints, which it closes with configurationDone.
                    _connection.SendEvent("initialized");
                    return null;
                case "launch":
                case "attach":
                    // The game is already running, so there is nothing to start or attach to
                    // beyond the answer.
                    _connection.Respond(request);
                    return null;
                case "setBreakpoints":
                    _connection.Respond(request, SetBreakpoints(args));
                    return null;
                case "setExceptionBreakpoints":
                    // The ToList checks each entry before either field changes, so a bad list
                    // leaves the old choice in force. The list replaces that choice: ["caught"]
                    // turns uncaught errors off, and an empty or missing list turns both off.
                    var filters = (args["filters"] as JsonArray ?? []).Select(f => f is JsonValue v && v.TryGetValue(out string? name) ? name
                        : throw new DebugRequestException("'filters' must be a list of strings")).ToList();
                    _uncaught = filters.Contains(DebugCapabilities.UncaughtFilter);
                    _caught = filters.Contains(DebugCapabilities.CaughtFilter);
                    _debugger?.SetErrorBreaks(_uncaught, _caught);
                    _connection.Respond(request);
                    return null;
                case "configurationDone":
                    // DebugServer reads this after Service and stops holding back the first frame.
                    Configured = true;
                    _connection.Respond(request);
                    return null;
                case "threads":
                    var threads = new JsonArray();
                    // While the game runs there are no script threads to list, so the client is
                    // given one main thread with id 1.
                    foreach (var t in _debugger?.Paused?.Threads() ?? [new DebugThread(1, "main")])
                        threads.Add(new JsonObject { ["id"] = t.Id, ["name"] = t.Name });
                    _connection.Respond(request, new JsonObject { ["threads"] = threads });
                    return null;
                case "pause":
                    if (_debugger is null) throw new DebugRequestException("the game has no scripts running yet");
                    // The reader asked for it as the request came (a script in a long loop stops too); a stopped game stays as it is.
                    if (!stopped && !_debugger.PauseRequested) _debugger.RequestPause();
                    _connection.Respond(request);
                    return null;
                case "continue":
                case "next":
                case "stepIn":
                case "stepOut":
                    // Only Paused passes stopped as true, so a resume taken between frames is
                    // refused here.
                    if (!stopped) throw new DebugRequestException("the game is not stopped");
                    // Answered before the script moves, so the client gets this response ahead of
                    // the stopped event of the next stop.
                    _connection.Respond(request, command == "continue" ? new JsonObject { ["allThreadsContinued"] = true } : null);
                    return command switch
                    {
                        "next" => DebugResume.StepOver,
                        "stepIn" => DebugResume.StepIn,
                        "stepOut" => DebugResume.StepOut,
                        _ => DebugResume.Continue,
                    };
                case "stackTrace":
                    _connection.Respond(request, StackTrace(PausedOrThrow(), args));
                    return null;
                case "scopes":
                    var scopes = new JsonArray();
                    foreach (var s in PausedOrThrow().Scopes(Int(args, "frameId")))
                        scopes.Add(new JsonObject { ["name"] = s.Name, ["variablesReference"] = s.Reference, ["expensive"] = s.Expensive });
                    _connection.Respond(request, new JsonObject { ["scopes"] = scopes });
                    return null;
                case "variables":
                    var variables = new JsonArray();
                    foreach (var v in PausedOrThrow().Variables(Int(args, "variablesReference"))) variables.Add(Variable(v));
                    _connection.Respond(request, new JsonObject { ["variables"] = variables });
                    return null;
                case "evaluate":
                    var paused = _debugger?.Paused ?? throw new DebugRequestException("the game is running: pause it to evaluate");
                    // An absent frameId leaves the frame null, while one that is present but no
                    // integer is an error.
                    int? frame = args["frameId"] is JsonValue ? Int(args, "frameId") : null;
                    var result = paused.Evaluate(Text(args, "expression"), frame);
                    _connection.Respond(request, new JsonObject { ["result"] = result.Value, ["type"] = result.Type, ["variablesReference"] = result.Reference });
                    return null;
                case "setVariable":
                    var set = PausedOrThrow().SetVariable(Int(args, "variablesReference"), Text(args, "name"), Text(args, "value"));
                    _connection.Respond(request, new JsonObject { ["value"] = set.Value, ["type"] = set.Type, ["variablesReference"] = set.Reference });
                    return null;
                case "terminate":
                    // The game quits in order after this frame; a stopped game goes on once the client disconnects.
                    _connection.Respond(request);
                    Application.Quit(0);
                    return null;
                case "disconnect":
                    _connection.Respond(request);
                    // Between frames, setting this is enough, as the loop in Service ends on it. A
                    // stopped game must also be told to go on, hence the resume value.
                    _ended = true;
                    return stopped ? DebugResume.Continue : null;
                default:
                    throw new DebugRequestException($"the request '{command}' is not supported");
            }
        }
        catch (Exception e) when (e is DebugRequestException or ScriptError or ArgumentException or InvalidOperationException or FormatException)
        {
            // A request that fails is answered with the reason and the session goes on. Returning
            // null keeps a stopped game stopped.
            _connection.Respond(request, error: e.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the breakpoints of one script with the given list. AddressOf also remembers the
    /// client's path, which StackTrace later sends back as the source of frames in that script.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject args)
    {
        string path = (args["source"] is JsonObject source ? OptionalText(source, "path") : null) ?? throw new DebugRequestException("setBreakpoints needs source.path, a string");
        var requests = new List<BreakpointRequest>();
        foreach (var node in args["breakpoints"] as JsonArray ?? [])
        {
            if (node is not JsonObject b) continue;
            // A bad line throws here, before _breakpoints is touched, so the earlier breakpoints
            // stay.
            requests.Add(new BreakpointRequest(Int(b, "line"), OptionalText(b, "condition"), OptionalText(b, "hitCondition"), OptionalText(b, "logMessage")));
        }
        var result = new JsonArray();
        string? address = _sources.AddressOf(path);
        // Zero means there is no such script. Null means the count is unknown, as in an archive,
        // and then no line is turned down.
        int? lines = address is null ? 0 : _sources.LineCount(address);
        if (address is null || lines == 0)
        {
            string why = address is null ? $"{path} is not a script of the game (lua/...)" : $"the game has no script {address}";
            foreach (var r in requests) result.Add(new JsonObject { ["verified"] = false, ["line"] = r.Line, ["message"] = why });
            return new JsonObject { ["breakpoints"] = result };
        }
        // Lines past the end of the file cannot hit; the others go to the debugger, the answers in the order asked.
        bool Past(BreakpointRequest r) => lines is { } count && r.Line > count;
        var kept = requests.Where(r => !Past(r)).ToList();
        // An empty list is stored too; that is how a client clears a script's breakpoints.
        _breakpoints[address] = kept;
        // With no debugger yet, the kept lines are reported as verified with id 0, which stands
        // for no id and is left out of the answer.
        var states = _debugger?.SetBreakpoints(address, kept) ?? kept.Select(r => new BreakpointState(0, r.Line, true)).ToList();
        // Walks through states, which has entries only for kept requests. In a file of 20 lines,
        // asking for 5, 40 and 12 keeps 5 and 12; the answers are states[0], a refusal, then
        // states[1].
        int next = 0;
        foreach (var r in requests)
        {
            var s = Past(r) ? new BreakpointState(0, r.Line, false, $"{address} has {lines} lines") : states[next++];
            var b = new JsonObject { ["verified"] = s.Verified, ["line"] = s.Line };
            if (s.Id != 0) b["id"] = s.Id;
            if (s.Message is not null) b["message"] = s.Message;
            result.Add(b);
        }
        return new JsonObject { ["breakpoints"] = result };
    }

    private JsonObject StackTrace(PausedScripts paused, JsonObject args)
    {
        var frames = paused.StackTrace(Int(args, "threadId"));
        int start = args["startFrame"] is JsonValue ? Math.Max(0, Int(args, "startFrame")) : 0;
        // Missing, zero or negative levels mean all frames. With 10 frames, startFrame 8 and
        // levels 5, the client gets the last two and a totalFrames of 10, which tells it how far
        // it can page.
        int levels = args["levels"] is JsonValue && Int(args, "levels") > 0 ? Int(args, "levels") : frames.Count;
        var list = new JsonArray();
        foreach (var f in frames.Skip(start).Take(levels))
        {
            var frame = new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["line"] = f.Line, ["column"] = 1 };
            if (f.Address is not null) frame["source"] = new JsonObject { ["name"] = Path.GetFileName(f.Address), ["path"] = _sources.PathOf(f.Address) };
            list.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = list, ["totalFrames"] = frames.Count };
    }

    /// <summary>
    /// The exception becomes an error answer in Handle, so callers need no check of their own.
    /// </summary>
    private PausedScripts PausedOrThrow() => _debugger?.Paused ?? throw new DebugRequestException("the game is not stopped");

    private static JsonObject Variable(DebugVariable v) => new()
    {
        ["name"] = v.Name,
        ["value"] = v.Value,
        ["type"] = v.Type,
        ["variablesReference"] = v.Reference,
    };

    private static JsonObject Output(string category, string text) => new() { ["category"] = category, ["output"] = text };

    /// <summary>
    /// A missing argument, a string or a fraction such as 3.5 is refused with the argument's name,
    /// never turned into 0.
    /// </summary>
    private static int Int(JsonObject args, string name) =>
        args[name] is JsonValue v && v.TryGetValue(out int n) ? n : throw new DebugRequestException($"'{name}' must be an integer");

    private static string Text(JsonObject args, string name) =>
        args[name] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new DebugRequestException($"'{name}' must be a string");

    /// <summary>
    /// A value of another type counts as absent, unlike in Text, so only the caller decides whether
    /// that is an error.
    /// </summary>
    private static string? OptionalText(JsonObject args, string name) => args[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private void DropDebugger()
    {
        if (_debugger is null) return;
        // Moved over before the field is cleared, so that PausedTicks counts these ticks exactly
        // once.
        _pausedBefore += _debugger.PausedTicks;
        _debugger.Dispose();
        _debugger = null;
    }

    /// <summary>Ends the session: the hook and the stops go, the game runs on without them.</summary>
    public void Dispose()
    {
        // Set first, so that nothing waits for this client any more. The queue goes last; a reader
        // that still adds to it gets an exception that ReadRequests catches.
        _ended = true;
        DropDebugger();
        _connection.Dispose();
        _requests.Dispose();
    }
}
