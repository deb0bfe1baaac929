/*
 * Checks how a game behaves on a data folder that is already held exclusively. The tests play the
 * holding game by opening the folder through DataFolder with exclusive set, then start a second
 * OnlineGame on it. One test begins with an account in the folder and compares all files but the
 * lock before and after; the other begins without one and copies it in later. Row counts in the
 * database confirm that the second game neither registers a player nor sends a post that isn't its
 * own.
 */
using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Server.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>A second game on a data folder another game holds: it plays online from what is there and writes nothing.</summary>
public sealed class SharedFolderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-online-").FullName;
    /// <summary>
    /// A place where a game can register while the main folder is held; its account file is then
    /// copied over.
    /// </summary>
    private readonly string elsewhere = Directory.CreateTempSubdirectory("hoophop-online-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        Directory.Delete(elsewhere, recursive: true);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_second_game_signs_in_with_the_account_there_posts_reads_and_hears_push_and_leaves_every_file_as_it_was()
    {
        await using var server = await OnlineGame.QuickLevelsServerAsync();
        Guid player;
        // The block ends the first game before the folder is opened exclusively below, since two
        // holders can't have it at once.
        using (var first = new OnlineGame(server.BaseAddress, folder))
        {
            Assert.True(first.SignIn());
            server.Time.Advance(TimeSpan.FromMinutes(1));
            Assert.True(first.PostAndWait(3));
            // Opening the board and the stream lets the client save what it keeps for them, so the
            // later comparison covers those files too.
            Assert.Equal(LeaderboardViewState.Ready, first.Board().State);
            Pump.Until(() => first.Push.IsStreaming, "the first game's stream");
            player = first.Services.PlayerId!.Value;
        }
        // The first game plays on (it holds the folder) and has a post of its own queued.
        using var holder = DataFolder.Open(folder, exclusive: true);
        string queue = Path.Combine(folder, ClientFiles.Queue);
        // A valid entry for this same server and board, so nothing but ownership keeps the second
        // game from sending it. Had it been taken up, PendingPosts would be 1 and score_posts
        // would end with three rows.
        File.WriteAllText(queue, $$"""{"posts": [{"postId": "{{Guid.NewGuid()}}", "server": "{{server.BaseAddress.AbsoluteUri}}", "board": "{{OnlineGame.BoardId}}", "score": 1, "queuedAt": "2026-01-01T00:00:00Z"}]}""");
        // Taken after the queue is written and before the second game opens, so whatever that game
        // changes shows up.
        var before = Files();

        using var second = new OnlineGame(server.BaseAddress, folder);
        Assert.False(second.Data.CanSave);
        Assert.True(second.SignIn());
        Assert.Equal(player, second.Services.PlayerId);
        Assert.Equal(0, second.Services.PendingPosts);   // the first game's post is the first game's to send
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.True(second.PostAndWait(4));
        // Both games play as one player, so the 4 replaces the first game's 3 in a single row.
        Assert.Equal([(1, 4L, true)], second.Board().Board!.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));
        Pump.Until(() => second.Push.IsStreaming, "the second game's stream");
        await OperatorMessages.SendAsync(server.Http, "HoopHop", "hello");
        Pump.Until(() => second.Messages.Count == 1, "the message");
        // Closed before the comparison, so that anything written on shutdown would be caught as
        // well.
        second.Dispose();

        Assert.Equal(before, Files());
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from players"));
        // The scores 3 and 4; the queued 1 was never sent.
        Assert.Equal(2L, await server.ScalarAsync<long>("select count(*) from score_posts"));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Without_an_account_there_a_second_game_stays_offline_until_the_game_holding_the_folder_has_registered()
    {
        await using var server = await OnlineGame.QuickLevelsServerAsync();
        using var holder = DataFolder.Open(folder, exclusive: true);
        using var second = new OnlineGame(server.BaseAddress, folder);
        // There is no account to read, and a game that can't save must not register one, as its id
        // would be lost.
        Assert.False(second.SignIn());
        second.Post(2);
        Assert.Equal(LeaderboardViewState.Offline, second.Board().State);
        second.CloseBoard();
        // Sign-in, post and board all met the missing account, yet it is reported once.
        Assert.Single(second.Lines, l => l.Contains("plays offline", StringComparison.Ordinal));
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from players"));
        // The waiting post exists in memory only: the folder has no file but the holder's lock.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFiles(folder).Select(Path.GetFileName));

        // The game that holds the folder registers meanwhile: the second one signs in as its player and its post goes.
        Guid player;
        using (var first = new OnlineGame(server.BaseAddress, elsewhere))
        {
            Assert.True(first.SignIn());
            player = first.Services.PlayerId!.Value;
        }
        // The second game is still running, so its next sign-in has to look in the folder again to
        // find the account.
        File.Copy(Path.Combine(elsewhere, ClientFiles.Account), Path.Combine(folder, ClientFiles.Account));
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.True(second.SignIn());
        Assert.Equal(player, second.Services.PlayerId);
        // This is the 2 posted while offline, kept by the same running game until it could sign
        // in.
        second.WaitUntilSent();
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from players"));
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from score_posts"));
        // GetFiles promises no order, hence the sort. No queue file appears even after the post
        // has gone.
        Assert.Equal([ClientFiles.Account, DataFolder.LockFileName], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    /// <summary>Every file in the folder but the lock, with its bytes.</summary>
    private SortedDictionary<string, string> Files() =>
        new(Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != DataFolder.LockFileName)
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
