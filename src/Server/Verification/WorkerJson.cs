using System.Text.Json.Serialization;

namespace Server.Verification;

/// <summary>A job of the game host's <c>verify</c> worker: one line of JSON on its standard input.</summary>
internal sealed record WorkerJob(long Id, string Game, string Recording, int MaxFrames, double CpuSeconds);

/// <summary>The worker's answer: the score the replay ended with, or why it has none.</summary>
internal sealed record WorkerAnswer(long Id, long? Score, int? Frames, double? CpuMs, string? Error);

[JsonSerializable(typeof(WorkerJob))]
[JsonSerializable(typeof(WorkerAnswer))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
internal sealed partial class WorkerJson : JsonSerializerContext;
