/*
 * Builds the body of the answer to initialize, and DebugSession matches the filter names a client
 * later picks against the same two constants.
 */
using System.Text.Json.Nodes;

namespace Desktop;

/// <summary>What the game's debugger answers to <c>initialize</c>, and the names of its error filters.</summary>
public static class DebugCapabilities
{
    public const string UncaughtFilter = "uncaught";
    public const string CaughtFilter = "caught";

    /// <summary>
    /// Each call builds a new tree, because a JsonNode can have only one parent. The filter
    /// defaults agree with the values a DebugSession starts with.
    /// </summary>
    public static JsonObject Create() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsSetVariable"] = true,
        ["supportsTerminateRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray
        {
            new JsonObject { ["filter"] = UncaughtFilter, ["label"] = "Uncaught errors", ["default"] = true },
            new JsonObject { ["filter"] = CaughtFilter, ["label"] = "Errors caught by pcall", ["default"] = false },
        },
    };
}
