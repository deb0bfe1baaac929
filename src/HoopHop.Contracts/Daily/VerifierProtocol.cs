namespace HoopHop.Contracts.Daily;

/// <summary>
/// What the server and the replay verifier (a process of the game's own headless code run beside the
/// server) say to each other: one JSON line in on standard input, one JSON line out on standard output,
/// request after request. The verifier replays the run on the seed of the day the replay names and
/// reports what the run reached; the server compares it with the post.
/// </summary>
/// <param name="Replay">The replay bytes, base64, as the game posted them.</param>
/// <param name="MaxFrames">Frames past which the replay is refused unfinished.</param>
public sealed record VerifyRequest(string Replay, int MaxFrames);

/// <param name="Ok">False when the replay could not be replayed; <see cref="Reason"/> says why.</param>
/// <param name="Day">The day the replay was recorded for (yyyy-MM-dd); empty when unreadable.</param>
/// <param name="Score">The score the replayed run reached (scored as endless mode scores it).</param>
/// <param name="Throws">Throws the replayed run made.</param>
/// <param name="Frames">Fixed-step frames replayed.</param>
/// <param name="CpuMilliseconds">CPU time the replay took in the verifier.</param>
public sealed record VerifyResult(bool Ok, string? Reason, string Day, long Score, int Throws, int Frames, double CpuMilliseconds);
