using HoopHop.Online.Files;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Server;

/// <summary>The account file (mode 0600): this game's player on each server. Read once, written on every change.</summary>
internal sealed class AccountStore(DataFolder folder, string server)
{
    private readonly PerServerFile<SavedAccount> file =
        new(folder, ClientFiles.Account, "online account", ClientFiles.Private, server, SavedJsonContext.Default.SavedAccounts);

    public string FilePath => file.FilePath;

    /// <summary>False when the file is not written (another game holds the folder): a new account would be lost at quit.</summary>
    public bool CanKeep => file.IsPersisting;

    /// <summary>The player on this server, or null before the first registration.</summary>
    public SavedAccount? Current => file.Current;

    /// <summary>Keeps <paramref name="account"/> as the player on this server, on disk before it is used.</summary>
    public void Keep(SavedAccount account) => file.Keep(account);

    /// <summary>
    /// Reads the file again, quietly, for a player another game on the folder may have registered
    /// since the start (none was there, or the one there is no longer known). Call off the main
    /// thread. The player on this server, or null.
    /// </summary>
    public SavedAccount? ReadAgain() =>
        file.ReadAgain((held, found) => found.Secret.Length > 0 && found.PlayerId != held?.PlayerId);

    /// <summary>Forgets the push channel's token, when the server no longer knows it.</summary>
    public void ForgetPushToken(string token) =>
        file.Change(account => account?.PushToken == token ? account with { PushToken = null } : null);
}
