using System.ComponentModel.DataAnnotations;

namespace HoopHop.Server.Daily;

public sealed class DailyOptions
{
    public const string Section = "Daily";

    /// <summary>Where the build puts the verifier, beside the server, when <see cref="VerifierPath"/> is not set.</summary>
    public const string DefaultVerifier = "verifier/HoopHop.Verifier.dll";

    /// <summary>
    /// The verifier program: a .dll is run with the dotnet host, anything else is run as it is. Not set:
    /// verifier/HoopHop.Verifier.dll beside the server's own assembly, where the build puts it.
    /// </summary>
    public string? VerifierPath { get; set; }

    /// <summary>Verifier processes this server runs side by side; 0 leaves verifying to other servers on the database.</summary>
    [Range(0, 64, ErrorMessage = "Daily:Verifiers must be between 0 and 64")]
    public int Verifiers { get; set; } = 2;

    /// <summary>Posts waiting for a verifier, on every server of the database together; past it a post is answered 503.</summary>
    [Range(1, 1_000_000, ErrorMessage = "Daily:MaxQueued must be between 1 and 1000000")]
    public int MaxQueued { get; set; } = 1000;

    /// <summary>Largest replay, decoded; the request's body may be as large as its base64 and a little more.</summary>
    [Range(64, 16 * 1024 * 1024, ErrorMessage = "Daily:MaxReplayBytes must be between 64 and 16777216")]
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>Fixed-step frames a replay may run before the verifier refuses it as too long.</summary>
    [Range(1, 100_000_000, ErrorMessage = "Daily:MaxFrames must be between 1 and 100000000")]
    public int MaxFrames { get; set; } = 60 * 60 * 60;

    /// <summary>How long one replay may take in a verifier; past it the verifier is killed and the post refused.</summary>
    [Range(typeof(TimeSpan), "00:00:00.100", "00:10:00", ErrorMessage = "Daily:VerifyTimeout must be between 100 ms and 10 minutes")]
    public TimeSpan VerifyTimeout { get; set; } = TimeSpan.FromSeconds(40);

    /// <summary>After midnight UTC, how long yesterday's runs may still be posted (a run finished just before midnight).</summary>
    [Range(typeof(TimeSpan), "00:00:00", "12:00:00", ErrorMessage = "Daily:YesterdayGrace must be between 0 and 12 hours")]
    public TimeSpan YesterdayGrace { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How often an idle verifier looks for posts no verifier has (another server's, or left by a stopped one).</summary>
    [Range(typeof(TimeSpan), "00:00:00.050", "00:10:00", ErrorMessage = "Daily:PollInterval must be between 50 ms and 10 minutes")]
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Times a post is handed to a verifier (a verifier that crashed on it, a server stopped under it) before it is refused.</summary>
    [Range(1, 100, ErrorMessage = "Daily:MaxAttempts must be between 1 and 100")]
    public int MaxAttempts { get; set; } = 3;

    /// <summary>The verifier program's full path.</summary>
    public string ResolvedVerifierPath => string.IsNullOrEmpty(VerifierPath)
        ? Path.Combine(AppContext.BaseDirectory, DefaultVerifier)
        : Path.GetFullPath(VerifierPath, AppContext.BaseDirectory);

    /// <summary>Largest body of a daily post: the replay's base64 and room for the other fields.</summary>
    public long MaxPostBodyBytes => (MaxReplayBytes + 2L) / 3 * 4 + 1024;

    /// <summary>How long a post handed to a verifier stays its own before another may take it.</summary>
    public TimeSpan Lease => VerifyTimeout + TimeSpan.FromSeconds(30);
}
