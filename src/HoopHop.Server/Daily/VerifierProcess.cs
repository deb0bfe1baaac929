using System.Diagnostics;
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;

namespace HoopHop.Server.Daily;

/// <summary>How a verifier took a request: it answered, it ran past its time (and was killed), or it died.</summary>
public enum VerifierAnswer
{
    Answered,
    TimedOut,
    Crashed,
}

/// <summary>
/// One verifier process: a request line in on its standard input, a result line out on its standard
/// output, request after request. It is started when first needed, and again after it died or was
/// killed for running past its time; each new process must first answer an empty replay (which it
/// refuses), so a verifier that cannot start is told apart from a replay that makes it crash.
/// It runs at a lower priority than the server, which goes on answering while it works.
/// </summary>
public sealed partial class VerifierProcess(string path, ILogger logger) : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private Process? process;

    /// <summary>Processes started so far (for the log and the tests).</summary>
    public int Starts { get; private set; }

    /// <summary>Replays one run, within <paramref name="timeout"/>.</summary>
    public async Task<(VerifierAnswer Answer, VerifyResult? Result)> VerifyAsync(VerifyRequest request, TimeSpan timeout, CancellationToken cancellationToken)
    {
        if (process is null && !await StartAsync(cancellationToken))
            throw new VerifierUnavailableException($"the verifier {path} did not start and answer");
        return await AskAsync(request, timeout, cancellationToken);
    }

    private async Task<bool> StartAsync(CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(path) ?? "/",
        };
        if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add(path);
        }
        else
        {
            start.FileName = path;
        }
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogCannotStart(path, e.Message);
            process = null;
            return false;
        }
        Starts++;
        var started = process;
        started.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
                LogVerifierSaid(started.Id, text.Length > 500 ? text[..500] : text);
        };
        started.BeginErrorReadLine();
        try
        {
            started.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It may already have exited; the probe below says so.
        }

        var (answer, result) = await AskAsync(new VerifyRequest("", 1), StartTimeout, cancellationToken);
        if (answer == VerifierAnswer.Answered && result is { Ok: false })
        {
            LogStarted(started.Id, path);
            return true;
        }
        LogCannotStart(path, answer == VerifierAnswer.Answered ? "it accepted an empty replay" : "it did not answer an empty replay");
        Stop();
        return false;
    }

    private async Task<(VerifierAnswer, VerifyResult?)> AskAsync(VerifyRequest request, TimeSpan timeout, CancellationToken cancellationToken)
    {
        var running = process!;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var timedOut = false;
        // Past its time the verifier is killed, which also ends a write or read blocked on its pipes.
        var killer = bound.Token.Register(() =>
        {
            timedOut = !cancellationToken.IsCancellationRequested;
            Kill(running);
        });
        bound.CancelAfter(timeout);
        string? line;
        try
        {
            await running.StandardInput.WriteLineAsync(JsonSerializer.Serialize(request, ContractsJsonContext.Default.VerifyRequest).AsMemory(), bound.Token);
            await running.StandardInput.FlushAsync(bound.Token);
            line = await running.StandardOutput.ReadLineAsync(bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && !cancellationToken.IsCancellationRequested)
        {
            line = null;
        }
        await killer.DisposeAsync(); // waits for a kill under way
        cancellationToken.ThrowIfCancellationRequested();
        if (line is not null)
        {
            try
            {
                if (JsonSerializer.Deserialize(line, ContractsJsonContext.Default.VerifyResult) is { } result)
                {
                    if (timedOut)
                        Stop();
                    return (VerifierAnswer.Answered, result);
                }
                return Died(running, "it answered null");
            }
            catch (JsonException e)
            {
                return Died(running, "it answered something else than a result: " + e.Message);
            }
        }
        if (timedOut)
        {
            LogTimedOut(running.Id, timeout.TotalMilliseconds);
            Stop();
            return (VerifierAnswer.TimedOut, null);
        }
        return Died(running, "it closed its output");
    }

    private static void Kill(Process running)
    {
        try
        {
            running.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private (VerifierAnswer, VerifyResult?) Died(Process running, string how)
    {
        var (pid, exitCode) = (running.Id, running.WaitForExit(1000) ? running.ExitCode : (int?)null);
        Stop();
        LogDied(pid, how, exitCode);
        return (VerifierAnswer.Crashed, null);
    }

    /// <summary>Kills the process, if any; the next request starts a new one.</summary>
    public void Stop()
    {
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
                Kill(process);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        process = null;
    }

    public void Dispose() => Stop();

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    [LoggerMessage(Level = LogLevel.Information, Message = "verifier {Pid} started ({Path})")]
    private partial void LogStarted(int pid, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "the verifier {Path} cannot be used: {Reason}")]
    private partial void LogCannotStart(string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verifier {Pid} ran past {Milliseconds} ms on a replay and was killed")]
    private partial void LogTimedOut(int pid, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verifier {Pid} died ({How}; exit code {ExitCode})")]
    private partial void LogDied(int pid, string how, int? exitCode);

    [LoggerMessage(Level = LogLevel.Debug, Message = "verifier {Pid}: {Line}")]
    private partial void LogVerifierSaid(int pid, string line);
}

/// <summary>The verifier program cannot be started, or does not speak the protocol.</summary>
public sealed class VerifierUnavailableException(string message) : Exception(message);
