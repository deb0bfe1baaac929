/*
 * Scene start signs in through the shared game services; posting and showing are separate calls
 * that use one leaderboard id, so change both together.
 */
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Progress;

namespace HoopHop.Services;

/// <summary>Signs the player in at every scene start, posts the level count, opens the leaderboard.</summary>
public class LeaderboardScript : Component
{
    protected override void Start() => AuthenticateUser();

    private static void AuthenticateUser()
    {
        var services = PlatformServices.GameServices;
        services.InitializeInstance(new GameServicesConfiguration());
        services.Activate();
        // The empty callback drops the outcome, so a failed sign-in changes nothing here.
        services.Authenticate(static _ => { });
    }

    public void PostToLeaderboard()
    {
        // The score sent is the level count, not the basket points.
        long score = Levels.LevelCount;
        PlatformServices.GameServices.ReportScore(score, GPGSIds.leaderboard_high_score, static _ => { });
    }

    public void ShowLeaderboard() => PlatformServices.GameServices.ShowLeaderboardUI(GPGSIds.leaderboard_high_score);
}
