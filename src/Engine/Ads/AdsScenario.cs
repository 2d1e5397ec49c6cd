/*
 * Decides how the simulated ads SDK behaves: whether initialisation succeeds and after how long,
 * and which script an ad unit follows. A scenario comes from a table of ready-made ones or from
 * JSON, where the file picks a table entry as its base and overrides parts of it. Parsing runs
 * through a nested reader that validates as it goes and reports problems as InvalidDataException
 * with the path of the offending member. Scenarios are records with init-only members, so
 * overrides are made as copies and the shared table entries stay as they were. A unit is then
 * looked up by id, falling back to the common script.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Scripted outcomes of the simulated ads SDK: how initialisation ends, and an <see cref="AdUnitScript"/>
/// per ad unit (with one for every unit not named). Built in by name (<see cref="BuiltIn"/>) or read
/// from a content folder's <c>ads.json</c> (<see cref="Parse"/>; the format is in docs/ads.md).
/// </summary>
public sealed record AdsScenario
{
    /// <summary>Where a content folder keeps its scenario.</summary>
    public const string FileAddress = "ads.json";

    /// <summary>The scenario used when none is given.</summary>
    public const string DefaultName = "always-fill";

    /// <summary>
    /// Names match by exact case. The instances are shared by callers and serve as bases for parsed
    /// files, so derive a variant using "with" instead of altering one.
    /// </summary>
    private static readonly Dictionary<string, AdsScenario> _builtIn = new(StringComparer.Ordinal)
    {
        ["always-fill"] = new(),
        ["no-fill"] = new() { AnyUnit = new() { Fill = false } },
        ["flaky"] = new() { AnyUnit = new() { FailedLoads = 2 } },
        ["fails-thrice"] = new() { AnyUnit = new() { FailedLoads = 3 } },
        ["user-skips"] = new() { AnyUnit = new() { Show = AdShowOutcome.Skip } },
        ["show-fails"] = new() { AnyUnit = new() { Show = AdShowOutcome.Fail } },
        ["init-fails"] = new() { InitFailure = "the ads service cannot be reached (simulated)" },
    };

    /// <summary>The failure message of initialisation, or null when it succeeds.</summary>
    public string? InitFailure { get; init; }

    /// <summary>Seconds from the initialisation request to its outcome.</summary>
    public float InitDelay { get; init; } = 0.5f;

    /// <summary>The script of every unit without its own entry in <see cref="Units"/>.</summary>
    public AdUnitScript AnyUnit { get; init; } = new();

    /// <summary>Scripts of named units (ordinal ids).</summary>
    public IReadOnlyDictionary<string, AdUnitScript> Units { get; init; } = new Dictionary<string, AdUnitScript>(StringComparer.Ordinal);

    /// <summary>The names <see cref="BuiltIn"/> knows.</summary>
    public static IEnumerable<string> BuiltInNames => _builtIn.Keys;

    /// <summary>The script of <paramref name="adUnitId"/>.</summary>
    public AdUnitScript For(string adUnitId) => Units.TryGetValue(adUnitId, out var unit) ? unit : AnyUnit;

    /// <summary>The built-in scenario <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No such scenario; the message lists the names.</exception>
    public static AdsScenario BuiltIn(string name) =>
        _builtIn.TryGetValue(name, out var scenario)
            ? scenario
            : throw new ArgumentException($"no ads scenario '{name}' (there are: {string.Join(", ", _builtIn.Keys)})", nameof(name));

    /// <summary>Reads an <c>ads.json</c>.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid scenario; the message names <paramref name="fileName"/> and the member.</exception>
    public static AdsScenario Parse(ReadOnlySpan<byte> json, string fileName)
    {
        // Holds just the file name, which error messages start with.
        var reader = new Reader(fileName);
        try
        {
            // Lets people annotate a scenario file by hand: comments are skipped and a comma after
            // the last entry is accepted.
            var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            // Utf8JsonReader treats a byte order mark as invalid JSON, so it has to be gone before
            // reading starts.
            var utf8 = new Utf8JsonReader(Utf8Bom.Skip(json), options);
            // The document is disposed on return, so the resulting scenario may hold strings and
            // numbers taken from it but no JsonElement.
            using var doc = JsonDocument.ParseValue(ref utf8);
            return reader.Scenario(doc.RootElement);
        }
        catch (JsonException e)
        {
            // Syntax errors take the same exception type as the reader's own errors, which pass
            // this catch untouched, so callers handle one type for bad content.
            throw new InvalidDataException($"{fileName}: not valid JSON: {e.Message}", e);
        }
    }

    private sealed class Reader(string fileName)
    {
        private static readonly string[] _scenarioKeys = ["version", "scenario", "init", "units"];
        private static readonly string[] _initKeys = ["fail", "delay"];
        private static readonly string[] _unitKeys = ["fill", "failedLoads", "show", "loadDelay", "showDelay", "length", "skipAfter"];

        /// <summary>
        /// Applies the file in layers: the base scenario, then "init", then "units". Only "version"
        /// is required; a file with nothing else gives the default scenario.
        /// </summary>
        public AdsScenario Scenario(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "the file");
            CheckKeys(root, "", _scenarioKeys);
            // The kind is tested before GetDouble, which throws InvalidOperationException on a
            // non-number. Comparing as a double lets 1.0 pass as well as 1.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetDouble() != 1)
                throw Error("version", "must be 1");
            var scenario = new AdsScenario();
            if (root.TryGetProperty("scenario", out var name))
            {
                Expect(name, JsonValueKind.String, "scenario");
                if (!_builtIn.TryGetValue(name.GetString()!, out scenario))
                    throw Error("scenario", $"no built-in scenario '{name.GetString()}' (there are: {string.Join(", ", _builtIn.Keys)})");
            }
            if (root.TryGetProperty("init", out var init)) scenario = Init(scenario, init);
            if (!root.TryGetProperty("units", out var units)) return scenario;
            Expect(units, JsonValueKind.Object, "units");
            // "*" first: the named units start from it.
            var anyUnit = units.TryGetProperty("*", out var star) ? Unit(scenario.AnyUnit, star, "units.*") : scenario.AnyUnit;
            // A fresh dictionary, because the base scenario's own may be shared. An id in the file
            // replaces the inherited entry whole. For example, base "flaky" with "*" setting
            // length 10 and unit "a" setting fill false gives "a" two failed loads, length 10 and
            // no fill.
            var named = new Dictionary<string, AdUnitScript>(StringComparer.Ordinal);
            foreach (var (id, unit) in scenario.Units) named[id] = unit;
            foreach (var unit in units.EnumerateObject())
            {
                if (unit.Name == "*") continue;
                if (unit.Name.Length == 0) throw Error("units", "an ad unit id is empty");
                named[unit.Name] = Unit(anyUnit, unit.Value, "units." + unit.Name);
            }
            return scenario with { AnyUnit = anyUnit, Units = named };
        }

        private AdsScenario Init(AdsScenario scenario, JsonElement init)
        {
            Expect(init, JsonValueKind.Object, "init");
            CheckKeys(init, "init.", _initKeys);
            if (init.TryGetProperty("fail", out var fail))
            {
                // An explicit null clears a failure inherited from the base, so "init-fails" can
                // be reused with initialisation succeeding; leaving the key out keeps the
                // inherited message.
                if (fail.ValueKind == JsonValueKind.Null) scenario = scenario with { InitFailure = null };
                else
                {
                    Expect(fail, JsonValueKind.String, "init.fail");
                    scenario = scenario with { InitFailure = fail.GetString() };
                }
            }
            if (init.TryGetProperty("delay", out var delay)) scenario = scenario with { InitDelay = Seconds(delay, "init.delay") };
            return scenario;
        }

        /// <summary>
        /// Starts from the given script and replaces only the members present in the JSON, so
        /// absent keys keep their inherited values. A key given twice takes its last value.
        /// </summary>
        private AdUnitScript Unit(AdUnitScript unit, JsonElement value, string path)
        {
            Expect(value, JsonValueKind.Object, path);
            CheckKeys(value, path + ".", _unitKeys);
            foreach (var p in value.EnumerateObject())
            {
                var at = path + "." + p.Name;
                // The last arm stands for "skipAfter", which holds only because CheckKeys has
                // refused unknown names. A key added to _unitKeys needs its own arm here, or it
                // would set SkipAfter.
                unit = p.Name switch
                {
                    "fill" => unit with { Fill = Bool(p.Value, at) },
                    "failedLoads" => unit with { FailedLoads = Count(p.Value, at) },
                    "show" => unit with { Show = Outcome(p.Value, at) },
                    "loadDelay" => unit with { LoadDelay = Seconds(p.Value, at) },
                    "showDelay" => unit with { ShowDelay = Seconds(p.Value, at) },
                    "length" => unit with { Length = Seconds(p.Value, at) },
                    _ => unit with { SkipAfter = Seconds(p.Value, at) },
                };
            }
            // Seconds accepts 0, which suits delays but not a length: AdOverlay divides elapsed
            // time by it for the progress bar.
            if (unit.Length <= 0) throw Error(path + ".length", "must be more than 0 seconds");
            return unit;
        }

        private bool Bool(JsonElement value, string path) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(path, "must be true or false"),
        };

        /// <summary>
        /// TryGetInt32 returns false for fractions and overflow, so 1.5 and 3000000000 get the same
        /// error as -1.
        /// </summary>
        private int Count(JsonElement value, string path) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0 ? n : throw Error(path, "must be a whole number, 0 or more");

        /// <summary>
        /// The range is checked on the double, before narrowing to float; both 0 and 3600 are
        /// allowed.
        /// </summary>
        private float Seconds(JsonElement value, string path) =>
            value.ValueKind == JsonValueKind.Number && value.GetDouble() is var s && s >= 0 && s <= 3600
                ? (float)s
                : throw Error(path, "must be a number of seconds from 0 to 3600");

        private AdShowOutcome Outcome(JsonElement value, string path) => value.ValueKind == JsonValueKind.String
            ? value.GetString() switch
            {
                "complete" => AdShowOutcome.Complete,
                "skip" => AdShowOutcome.Skip,
                "fail" => AdShowOutcome.Fail,
                "unknown" => AdShowOutcome.Unknown,
                _ => throw Error(path, "must be \"complete\", \"skip\", \"fail\" or \"unknown\""),
            }
            : throw Error(path, "must be \"complete\", \"skip\", \"fail\" or \"unknown\"");

        private void Expect(JsonElement value, JsonValueKind kind, string path)
        {
            if (value.ValueKind != kind) throw Error(path, $"must be a JSON {kind.ToString().ToLower(CultureInfo.InvariantCulture)}");
        }

        /// <summary>
        /// Refuses unknown names, compared by exact case, since a misspelt key would otherwise
        /// leave a default in force unnoticed. The prefix completes the path: "dely" under "init."
        /// is reported as "init.dely".
        /// </summary>
        private void CheckKeys(JsonElement obj, string prefix, string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0) throw Error(prefix + p.Name, $"unknown key (expected one of: {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside switch arms and conditional expressions.
        /// </summary>
        private InvalidDataException Error(string path, string problem) => new($"{fileName}: {path}: {problem}");
    }
}
