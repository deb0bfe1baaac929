namespace HoopHop.Server.Database;

/// <summary>
/// How the server's connections plan their statements, so that no plan depends on how big a table
/// (or today's piece of it) was when a statement was first prepared on a connection. Every statement
/// the server sends finds its rows by key, so the plan meant for each is index walks joined by nested
/// loops. Each connection keeps one generic plan per statement (planning would cost more than most
/// of them take to run) and the planner is left no other kind of scan or join to choose while a
/// table is small: a plan made on a new day's empty piece would otherwise scan and hash that piece
/// whole once it has grown, until an analyse of the table happened to drop the plan.
/// </summary>
public static class PlanSettings
{
    public const string Options =
        "-c plan_cache_mode=force_generic_plan -c enable_seqscan=off -c enable_bitmapscan=off -c enable_hashjoin=off -c enable_mergejoin=off";

    /// <summary>Adds the settings to a connection's options, unless those already choose a plan_cache_mode (the operator's word wins).</summary>
    public static string With(string? options) =>
        options?.Contains("plan_cache_mode", StringComparison.Ordinal) == true ? options : ((options ?? "") + " " + Options).Trim();
}
