/*
 * Starts a test server set up for quick daily verdicts and gives TestPlayer the HTTP calls the
 * daily tests are written in. A run goes from Replay through PostDailyAsync or PostPendingAsync to
 * the server, and its verdict comes back through StandingAsync, which DecidedAsync polls.
 * PostDailyAsync hands back the raw response so that a test can expect a refusal; the other player
 * calls assert the status themselves. A day left out means Today, a fixed date that does not
 * follow server.Time when a test moves it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

/// <summary>A test server whose verifiers are the fake verifier script, and the calls a game makes to the daily routes.</summary>
public static class DailyServer
{
    public static readonly DateOnly Today = new(2026, 3, 4); // the test server's clock starts at noon on it

    /// <summary>
    /// Each read adds the execute bits to the script in the test output folder, as the server could
    /// not run it without them; bits already set are kept.
    /// </summary>
    public static string FakeVerifier
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Daily", "fake-verifier.sh");
            // The Unix file mode calls throw on Windows.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            return path;
        }
    }

    /// <summary>
    /// Tests that need no verdict pass zero verifiers.
    /// </summary>
    public static Task<TestServer> StartAsync(string? connectionString = null, int verifiers = 2, IDictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Daily:VerifierPath"] = FakeVerifier,
            ["Daily:Verifiers"] = verifiers.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Daily:VerifyTimeout"] = "00:00:03",
            ["Daily:PollInterval"] = "00:00:00.100",
        };
        // The caller's entries are written last and so win: a Daily:VerifierPath given here
        // replaces the fake script.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values[key] = value;
        return TestServer.StartAsync(connectionString, settings: values);
    }

    /// <summary>A fake replay the fake verifier replays to <paramref name="score"/> (see fake-verifier.sh).</summary>
    public static string Replay(long score, DateOnly? day = null, string act = "ok", int throws = 10, int frames = 600, string extra = "") =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(
            $"day={DailyCourse.ToWire(day ?? Today)} score={score} throws={throws} frames={frames} act={act} id={Guid.NewGuid():N} {extra} end"));

    /// <summary>
    /// The day here is the request's, while Replay writes its own into the replay, so a test can
    /// make the two disagree. Without a postId each call is a new post; passing the same id again
    /// makes it a retry.
    /// </summary>
    public static Task<HttpResponseMessage> PostDailyAsync(this TestPlayer player, long score, string replay, DateOnly? day = null, Guid? postId = null)
    {
        var request = new DailyPostRequest(player.Id, postId ?? Guid.NewGuid(), DailyCourse.ToWire(day ?? Today), score, replay);
        return player.SendAsync(HttpMethod.Post, Routes.DailyPosts, () => JsonContent.Create(request, ContractsJsonContext.Default.DailyPostRequest));
    }

    /// <summary>Posts a run and expects it taken as pending; returns its id.</summary>
    public static async Task<Guid> PostPendingAsync(this TestPlayer player, long score, string replay, DateOnly? day = null)
    {
        var postId = Guid.NewGuid();
        var response = await player.PostDailyAsync(score, replay, day, postId);
        // A run decided at once is answered with 200 and fails here, so tests of such refusals
        // call PostDailyAsync instead.
        await Expect.StatusAsync(response, HttpStatusCode.Accepted);
        var answer = (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.DailyPostResponse))!;
        Assert.Equal((postId, DailyPostStatus.Pending), (answer.PostId, answer.Status));
        // OriginalString compares the header as it was sent, and a missing header gives null,
        // which fails the check.
        Assert.Equal(Routes.DailyPost(postId), response.Headers.Location?.OriginalString);
        return postId;
    }

    /// <summary>
    /// Reads once and may well return Pending. It insists on 200, so a test that expects the post
    /// to be hidden has to send the request itself.
    /// </summary>
    public static async Task<DailyPostResponse> StandingAsync(this TestPlayer player, Guid postId)
    {
        var response = await player.SendAsync(HttpMethod.Get, Routes.DailyPost(postId));
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.DailyPostResponse))!;
    }

    /// <summary>The post's standing once a verifier has decided it.</summary>
    public static async Task<DailyPostResponse> DecidedAsync(this TestPlayer player, Guid postId, int seconds = 20)
    {
        // Measured on the real clock, since server.Time moves only when a test moves it. The
        // deadline is checked after a read, so even zero seconds allows one look.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var standing = await player.StandingAsync(postId);
            if (standing.Status != DailyPostStatus.Pending)
                return standing;
            Assert.True(DateTime.UtcNow < deadline, $"post {postId} still pending after {seconds} s");
            await Task.Delay(50); // the verifier works off the request: there is nothing to wait on but its answer
        }
    }

    /// <summary>
    /// After a test has moved the clock this still reads 4 March unless given a day, which is how
    /// an old board is looked up.
    /// </summary>
    public static async Task<BoardPage> DailyTopAsync(this TestPlayer player, DateOnly? day = null, int offset = 0, int limit = 20)
    {
        var response = await player.SendAsync(HttpMethod.Get, Routes.DailyTop(day ?? Today, offset, limit));
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.BoardPage))!;
    }

    /// <summary>
    /// A player with no run on the day still gets a 200, with Me null.
    /// </summary>
    public static async Task<AroundMePage> DailyAroundMeAsync(this TestPlayer player, DateOnly? day = null, int span = 3)
    {
        var response = await player.SendAsync(HttpMethod.Get, Routes.DailyAroundMe(day ?? Today, span));
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.AroundMePage))!;
    }
}
