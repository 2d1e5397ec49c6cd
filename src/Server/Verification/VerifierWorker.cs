using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;

namespace Server.Verification;

/// <summary>
/// One worker process of the game host's headless runner (<c>verify</c>), fed one run at a time. A
/// worker that does not answer within its deadline, or that ends, is killed and made again for the
/// next run; the run it had gets no verdict (the server is then unavailable for it, not the run refused). The replayed game's saved data lives in a folder of its own,
/// and so do its settings (the seal keys it opens archives with) when <paramref name="configFolder"/> is given.
/// </summary>
internal sealed class VerifierWorker(string command, string dataFolder, string? configFolder) : IDisposable
{
    private Process? _process;
    private long _next;

    /// <summary>The worker's answer, or null and what went wrong when it could not start, failed or missed <paramref name="deadline"/>.</summary>
    public async Task<(WorkerAnswer? Answer, string? Failure)> ReplayAsync(string game, string recording, int maxFrames, TimeSpan cpu,
        TimeSpan deadline, CancellationToken cancel)
    {
        Process process;
        try
        {
            process = _process is { HasExited: false } running ? running : Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return (null, $"the verifier {command} could not be started: {e.Message}");
        }
        var id = ++_next;
        var job = JsonSerializer.Serialize(new WorkerJob(id, game, recording, maxFrames, cpu.TotalSeconds), WorkerJson.Default.WorkerJob);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(deadline);
        string failure;
        try
        {
            await process.StandardInput.WriteLineAsync(job.AsMemory(), limit.Token);
            await process.StandardInput.FlushAsync(limit.Token);
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                var answer = JsonSerializer.Deserialize(line, WorkerJson.Default.WorkerAnswer);
                if (answer?.Id == id) return (answer, null);
            }
            failure = "the verifier ended";
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or JsonException)
        {
            if (cancel.IsCancellationRequested) throw;
            failure = e switch
            {
                OperationCanceledException => "the verifier did not answer in time",
                JsonException => "the verifier answered what is not an answer",
                _ => "the verifier failed: " + e.Message,
            };
        }
        Stop();
        return (null, failure);
    }

    private Process Start()
    {
        Stop();
        var dll = command.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : command)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dll) start.ArgumentList.Add(command);
        start.ArgumentList.Add("verify");
        // Where the replayed game keeps its settings: not the user's, not the server's.
        start.Environment["XDG_DATA_HOME"] = dataFolder;
        start.Environment["LOCALAPPDATA"] = dataFolder;
        if (configFolder is not null)
        {
            start.Environment["XDG_CONFIG_HOME"] = configFolder;
            start.Environment["APPDATA"] = configFolder;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException($"the verifier {command} did not start");
        // What the worker writes on standard error is not read, but must not fill its pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        _process = process;
        return process;
    }

    private void Stop()
    {
        if (_process is null) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}
