using HoopHop.Online.Files;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Server;

/// <summary>The account file (mode 0600): this game's player on each server. Read once, written on every change.</summary>
internal sealed class AccountStore
{
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedAccounts saved;

    public AccountStore(DataFolder folder, string server)
    {
        this.server = server;
        file = new KeptFile(folder, ClientFiles.Account, "online account", ClientFiles.MaxBytes, ClientFiles.Private);
        saved = ClientFiles.Load(file, SavedJsonContext.Default.SavedAccounts) ?? new SavedAccounts([]);
    }

    public string FilePath => file.Path;

    /// <summary>False when the file is not written (another game holds the folder): a new account would be lost at quit.</summary>
    public bool CanKeep => file.IsPersisting;

    /// <summary>The player on this server, or null before the first registration.</summary>
    public SavedAccount? Current
    {
        get
        {
            lock (gate) return saved.Servers.GetValueOrDefault(server);
        }
    }

    /// <summary>Keeps <paramref name="account"/> as the player on this server, on disk before it is used.</summary>
    public void Keep(SavedAccount account)
    {
        lock (gate)
        {
            saved.Servers[server] = account;
            ClientFiles.Save(file, saved, SavedJsonContext.Default.SavedAccounts);
        }
    }

    /// <summary>
    /// Reads the file again, quietly, for a player another game on the folder may have registered
    /// since the start (none was there, or the one there is no longer known). Call off the main
    /// thread. The player on this server, or null.
    /// </summary>
    public SavedAccount? ReadAgain()
    {
        var read = ClientFiles.Load(file, SavedJsonContext.Default.SavedAccounts, quiet: true);
        lock (gate)
        {
            var held = saved.Servers.GetValueOrDefault(server);
            if (read?.Servers.GetValueOrDefault(server) is { Secret.Length: > 0 } found && found.PlayerId != held?.PlayerId)
                saved.Servers[server] = held = found;
            return held;
        }
    }

    /// <summary>Forgets the push channel's token, when the server no longer knows it.</summary>
    public void ForgetPushToken(string token)
    {
        lock (gate)
        {
            if (saved.Servers.GetValueOrDefault(server) is { } account && account.PushToken == token)
                Keep(account with { PushToken = null });
        }
    }
}
