/*
 * Starts the verifier as a child dotnet process and talks to it in lines: one JSON request goes
 * in, and two lines come back, the hashes first and the result second. One process serves request
 * after request until Dispose closes its input. Answers are matched to requests only by their
 * order, so calls must not overlap.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;

namespace HoopHop.Tests.Daily;

/// <summary>The verifier program in a process of its own, asked for the frames' hashes; every read is bounded in time.</summary>
internal sealed class VerifierProcess : IDisposable
{
    private static readonly TimeSpan LineWait = TimeSpan.FromSeconds(60);
    private readonly Process process;

    public VerifierProcess()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program's path must come before its options, since dotnet hands on what follows the
        // path.
        start.ArgumentList.Add(Locate());
        start.ArgumentList.Add("--hashes");
        process = Process.Start(start)!;
        // Error output is read and dropped; if nobody read it, a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
    }

    public (VerifyResult Result, string[] Hashes) Verify(byte[] replay, int maxFrames = 1_000_000) =>
        Send(JsonSerializer.Serialize(new VerifyRequest(Convert.ToBase64String(replay), maxFrames), ContractsJsonContext.Default.VerifyRequest));

    /// <summary>Sends one line as it stands and reads the two lines of the answer.</summary>
    public (VerifyResult Result, string[] Hashes) Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
        // Both lines must be read in this order, or the next call would start on a leftover line.
        using var hashes = JsonDocument.Parse(ReadLine());
        var result = JsonSerializer.Deserialize(ReadLine(), ContractsJsonContext.Default.VerifyResult)!;
        return (result, hashes.RootElement.GetProperty("hashes").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    private string ReadLine()
    {
        // Waiting on the task bounds the read; null means the output has ended.
        var read = process.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(LineWait), "the verifier answers within a minute");
        return read.Result ?? throw new InvalidOperationException("the verifier ended");
    }

    private static string Locate()
    {
        // The path is stored in the test assembly's metadata under the key "Verifier".
        string? path = typeof(VerifierProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Verifier")?.Value;
        Assert.NotNull(path);
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"the verifier was not built: {path}");
        return path;
    }

    public void Dispose()
    {
        try
        {
            // Closing the input tells the child that no more requests come; it gets ten seconds to
            // end before it is killed.
            process.StandardInput.Close();
            if (!process.WaitForExit(10_000)) process.Kill();
        }
        finally
        {
            process.Dispose();
        }
    }
}
