using System.Text.Json;
using System.Text.Json.Serialization;

namespace Desktop;

/// <summary>
/// <c>verify</c>: a worker of a game server. Reads one job a line on standard input, as JSON
/// <c>{"id":1,"game":"PATH","recording":"TEXT","maxFrames":54000,"cpuSeconds":2}</c>, replays the
/// run (<see cref="RunVerifier"/>) and answers one line on standard output,
/// <c>{"id":1,"score":120,"frames":3601,"cpuMs":41.5}</c> or <c>{"id":1,"error":"…"}</c>. The
/// replayed game's own log is not written; the worker ends when its input ends.
/// </summary>
public static partial class VerifyCommand
{
    public const string Name = "verify";

    public sealed record Job(long Id, string? Game, string? Recording, int MaxFrames, double CpuSeconds);

    public sealed record Answer(long Id, long? Score, int? Frames, double? CpuMs, string? Error);

    [JsonSerializable(typeof(Job))]
    [JsonSerializable(typeof(Answer))]
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    internal sealed partial class Json : JsonSerializerContext;

    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine($"error: {Name} takes no arguments: it reads jobs on standard input (see docs/packets.md)");
            return ExitCodes.BadUsage;
        }
        var output = Console.Out;
        while (Console.In.ReadLine() is { } line)
        {
            output.WriteLine(JsonSerializer.Serialize(AnswerTo(line), Json.Default.Answer));
            output.Flush();
        }
        return ExitCodes.Ok;
    }

    private static Answer AnswerTo(string line)
    {
        Job? job;
        try
        {
            job = JsonSerializer.Deserialize(line, Json.Default.Job);
        }
        catch (JsonException e)
        {
            return new Answer(0, null, null, null, "not a job: " + e.Message);
        }
        if (job is not { Game: { } game, Recording: { } recording } || job.MaxFrames < 1 || !(job.CpuSeconds > 0))
            return new Answer(job?.Id ?? 0, null, null, null, "a job gives game, recording, maxFrames and cpuSeconds");
        var verdict = RunVerifier.Replay(game, recording, job.MaxFrames, TimeSpan.FromSeconds(Math.Min(job.CpuSeconds, 3600)));
        return new Answer(job.Id, verdict.Score, verdict.Frames, Math.Round(verdict.CpuMilliseconds, 2), verdict.Error);
    }
}
