namespace HoopHop.Server.Database;

/// <summary>
/// How the connections plan their statements, so that no plan depends on how big a table (or
/// today's piece of it) was when a statement was first prepared on a connection.
/// </summary>
public static class PlanSettings
{
    /// <summary>
    /// Every statement but the rank read is planned each time it runs, for the tables as they are
    /// then: the writes plan once per group of posts, so planning costs little per post.
    /// </summary>
    public const string Planned = "-c plan_cache_mode=force_custom_plan";

    /// <summary>
    /// The rank read runs one generic plan per connection (planning it would cost more than the read)
    /// and that plan is kept to index walks and nested loops over the few rows it reads, whatever the
    /// tables held when it was made: a plan made on a new day's empty piece would otherwise scan and
    /// hash the whole board once it has grown.
    /// </summary>
    public const string RankRead =
        "-c plan_cache_mode=force_generic_plan -c enable_seqscan=off -c enable_bitmapscan=off -c enable_hashjoin=off -c enable_mergejoin=off";

    /// <summary>Adds the settings to a connection's options, unless those already choose a plan_cache_mode (the operator's word wins).</summary>
    public static string With(string? options, string settings) =>
        options?.Contains("plan_cache_mode", StringComparison.Ordinal) == true ? options : ((options ?? "") + " " + settings).Trim();
}
