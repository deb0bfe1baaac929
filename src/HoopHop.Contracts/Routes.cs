namespace HoopHop.Contracts;

/// <summary>The paths of the game-services server, shared by the server and the game's client.</summary>
public static class Routes
{
    public const string Accounts = "/v1/accounts";
    public const string Sessions = "/v1/sessions";
    public const string Me = "/v1/me";
    public const string MyName = "/v1/me/name";

    /// <summary>Route template of a board's scores; <see cref="Scores"/> fills it in.</summary>
    public const string ScoresTemplate = "/v1/boards/{boardId}/scores";
    public const string TopTemplate = "/v1/boards/{boardId}/top";
    public const string AroundMeTemplate = "/v1/boards/{boardId}/around-me";

    public const string DailyToday = "/v1/daily/today";
    public const string DailyPosts = "/v1/daily/posts";

    /// <summary>Route template of one daily post's standing; <see cref="DailyPost"/> fills it in.</summary>
    public const string DailyPostTemplate = "/v1/daily/posts/{postId}";
    public const string DailyTopTemplate = "/v1/daily/{day}/top";
    public const string DailyAroundMeTemplate = "/v1/daily/{day}/around-me";

    public const string PushRegistrations = "/v1/push/registrations";
    public const string PushStream = "/v1/push/stream";
    public const string OperatorMessages = "/v1/operator/messages";

    public const string HealthLive = "/health/live";
    public const string HealthReady = "/health/ready";

    /// <summary>Header that carries the push registration token when a stream is opened.</summary>
    public const string PushRegistrationHeader = "Push-Registration";

    /// <summary>Header that carries the operator key.</summary>
    public const string OperatorKeyHeader = "Operator-Key";

    /// <summary>Standard server-sent-events header naming the last event a reconnecting stream saw.</summary>
    public const string LastEventIdHeader = "Last-Event-ID";

    /// <summary>Event name of a push message in the stream.</summary>
    public const string PushMessageEvent = "message";

    public static string Scores(string boardId) => $"/v1/boards/{Uri.EscapeDataString(boardId)}/scores";

    public static string Top(string boardId, LeaderboardPeriod period, int offset, int limit) =>
        $"/v1/boards/{Uri.EscapeDataString(boardId)}/top?period={Periods.ToWire(period)}&offset={offset}&limit={limit}";

    public static string AroundMe(string boardId, LeaderboardPeriod period, int span) =>
        $"/v1/boards/{Uri.EscapeDataString(boardId)}/around-me?period={Periods.ToWire(period)}&span={span}";

    public static string DailyPost(Guid postId) => $"/v1/daily/posts/{postId:D}";

    /// <summary>The day's board from the top: a <see cref="BoardPage"/> whose period is the day (yyyy-MM-dd).</summary>
    public static string DailyTop(DateOnly day, int offset, int limit) =>
        $"/v1/daily/{Daily.DailyCourse.ToWire(day)}/top?offset={offset}&limit={limit}";

    /// <summary>The signed-in player's row on the day's board: an <see cref="AroundMePage"/>.</summary>
    public static string DailyAroundMe(DateOnly day, int span) =>
        $"/v1/daily/{Daily.DailyCourse.ToWire(day)}/around-me?span={span}";
}
