using HoopHop.Contracts.Names;

namespace HoopHop.Server.Accounts;

/// <summary>
/// A display name as the server keeps it: what <see cref="DisplayNameRule"/> admits, unique by
/// the way it looks (<see cref="NameSkeleton"/>), so "Аlice" with a Cyrillic А is taken when "Alice" is.
/// </summary>
public static class DisplayNames
{
    public static bool TryNormalize(string raw, out string name, out string key, out string problem)
    {
        key = "";
        if (!DisplayNameRule.TryNormalize(raw, out name, out problem))
            return false;
        key = NameSkeleton.Key(name);
        return true;
    }
}
