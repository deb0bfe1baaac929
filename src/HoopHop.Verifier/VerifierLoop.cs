using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Daily;
using HoopHop.Daily.Replays;

namespace HoopHop.Verifier;

/// <summary>
/// Reads one <see cref="VerifyRequest"/> a line, replays it and writes one <see cref="VerifyResult"/> a
/// line, until standard input ends. Whatever a line holds, the answer is a line and the loop goes on:
/// unreadable JSON, a bad replay, an overlong line, a replay that runs out of time. With hashes asked
/// for, each answer is preceded by a line with the world's hash after every replayed frame.
/// </summary>
public static class VerifierLoop
{
    /// <summary>The longest line read: a replay of the largest size, base64, and the rest of the request.</summary>
    public const int MaxLineBytes = (ReplayFormat.MaxBytes + 2) / 3 * 4 + 4096;

    /// <summary>Wall time one replay may take before it is refused; the server bounds it again from outside.</summary>
    public static readonly TimeSpan MaxReplayTime = TimeSpan.FromSeconds(30);

    public static int Run(Stream input, Stream output, bool hashes)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var reader = new BoundedLineReader(input, MaxLineBytes);
        using var writer = new StreamWriter(output, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        while (reader.TryReadLine(out var line, out bool tooLong))
        {
            if (line.IsEmpty && !tooLong) continue;
            var (result, frameHashes) = tooLong ? (Refused(Reasons.ReplayTooLong), null) : Answer(line.Span);
            if (hashes) writer.WriteLine(JsonSerializer.Serialize(new VerifierHashes(frameHashes ?? []), VerifierJson.Default.VerifierHashes));
            writer.WriteLine(JsonSerializer.Serialize(result, ContractsJsonContext.Default.VerifyResult));
        }
        return 0;
    }

    /// <summary>One request's answer, and the frames' hashes when the replay was played.</summary>
    public static (VerifyResult Result, string[]? Hashes) Answer(ReadOnlySpan<byte> line)
    {
        VerifyRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(line, ContractsJsonContext.Default.VerifyRequest);
        }
        catch (JsonException)
        {
            request = null;
        }
        if (request is null || request.MaxFrames <= 0) return (Refused(Reasons.InvalidRequest), null);

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(request.Replay);
        }
        catch (FormatException)
        {
            return (Refused(Reasons.ReplayMalformed), null);
        }

        var cpuBefore = Environment.CpuUsage.TotalTime;
        using var budget = new CancellationTokenSource(MaxReplayTime);
        var replayed = DailyReplayer.Replay(bytes, Math.Min(request.MaxFrames, ReplayFormat.MaxFrames), hashes: true, budget.Token);
        double cpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds;
        string day = replayed.Day == default ? "" : DailyCourse.ToWire(replayed.Day);
        var result = new VerifyResult(replayed.Ok, replayed.Reason, day, replayed.Score, replayed.Throws, replayed.Frames, Math.Round(cpu, 3));
        string[]? hashes = replayed.Hashes?.Select(h => h.ToString("x16", CultureInfo.InvariantCulture)).ToArray();
        return (result, hashes);
    }

    private static VerifyResult Refused(string reason) => new(false, reason, "", 0, 0, 0, 0);
}

/// <summary>The world's hash after each replayed frame, 16 hex digits each.</summary>
public sealed record VerifierHashes(string[] Hashes);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(VerifierHashes))]
internal sealed partial class VerifierJson : JsonSerializerContext;
