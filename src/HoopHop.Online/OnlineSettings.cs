namespace HoopHop.Online;

/// <summary>How patient the online client is. The defaults are the game's; tests shorten them.</summary>
public sealed record OnlineSettings
{
    /// <summary>How long one request may take before it counts as unanswered.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the leaderboard waits for a board before it shows the last one seen, offline.</summary>
    public TimeSpan BoardTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// The first wait before anything is tried again (a post, a sign-in, a board, the push stream);
    /// it doubles, with jitter, up to <see cref="MaxRetryDelay"/>. No answer of the server makes a wait shorter.
    /// </summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest pause the server may ask for (Retry-After, the stream's retry): a longer one is cut to it.</summary>
    public TimeSpan MaxServerPause { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// How long after registering a player the client registers no other: a server that forgets its
    /// players at once is not given a new one at every post.
    /// </summary>
    public TimeSpan RegistrationPause { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The most push messages raised in a second; more in a burst are dropped, with one line.</summary>
    public int MaxPushPerSecond { get; init; } = 4;

    /// <summary>
    /// How long a post waits before it is sent again when the server finds the score rose faster than
    /// levels can be passed (a returning player's first posts on a new account): the allowance grows with time.
    /// </summary>
    public TimeSpan ImplausibleRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long such a post keeps being sent again before it leaves the queue.</summary>
    public TimeSpan ImplausibleGiveUp { get; init; } = TimeSpan.FromDays(1);

    /// <summary>A push stream that has said nothing for this long (the server sends a keep-alive every 15 s) is dropped and opened again.</summary>
    public TimeSpan StreamSilence { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How many rows from the top a board is read with, and how many above and below the player's own.</summary>
    public int TopRows { get; init; } = 10;

    public int AroundRows { get; init; } = 2;

    /// <summary>The most posts the queue keeps; past it the oldest leaves, with one line.</summary>
    public int MaxQueuedPosts { get; init; } = 1000;

    /// <summary>The most daily runs waiting for the server; past it the oldest leaves, with one line.</summary>
    public int MaxQueuedRuns { get; init; } = 10;

    /// <summary>How often the server's clock is asked again for the day, once it has answered.</summary>
    public TimeSpan DailyClockRefresh { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>
    /// The first wait before a daily post the server is still checking is asked about again; it
    /// doubles up to <see cref="MaxRetryDelay"/>, for <see cref="DailyPolls"/> asks at most.
    /// </summary>
    public TimeSpan DailyPollDelay { get; init; } = TimeSpan.FromSeconds(1);

    public int DailyPolls { get; init; } = 12;
}
