using HoopHop.Online.Files;

namespace HoopHop.Online.Server;

/// <summary>The account file (mode 0600): this game's player on each server. Read once, written on every change.</summary>
internal sealed class AccountStore
{
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedAccounts saved;

    public AccountStore(string dataDirectory, string server, TextWriter errors)
    {
        this.server = server;
        file = new KeptFile(dataDirectory, ClientFiles.Account, "online account", ClientFiles.MaxBytes, ClientFiles.Private, errors);
        saved = ClientFiles.Load(file, SavedJsonContext.Default.SavedAccounts) ?? new SavedAccounts([]);
    }

    public string FilePath => file.Path;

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
