namespace Updraft.Server;

/// <summary>
/// How a player's name is shown to the others. Nicknames need not be unique, so a name that more than one account
/// goes by carries the account's tag, and a blank one is shown as "Pilot" with it; what is stored stays as sent.
/// </summary>
public static class Names
{
    public const string Blank = "Pilot";

    // Crockford's base 32: no I, L, O or U to misread.
    const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>
    /// Five characters that stay with the account: its id times an odd number, modulo 2^25, which gives every one of
    /// the first 33 million accounts a tag of its own and makes neighbouring ids look unrelated.
    /// </summary>
    public static string Tag(long accountId)
    {
        var mixed = (ulong)accountId * 0x9E3779B1UL & ((1UL << 25) - 1);
        Span<char> tag = stackalloc char[5];
        for (var i = 4; i >= 0; i--)
        {
            tag[i] = Digits[(int)(mixed & 31)];
            mixed >>= 5;
        }
        return new string(tag);
    }

    public static string Display(long accountId, string nickname, bool shared)
    {
        if (string.IsNullOrWhiteSpace(nickname))
            return $"{Blank} #{Tag(accountId)}";
        return shared ? $"{nickname} #{Tag(accountId)}" : nickname;
    }

    /// <summary>The account as the others are shown it, asked of the store that knows which names repeat.</summary>
    public static Account Shown(IAccountStore store, Account account) =>
        account with { Nickname = Display(account.Id, account.Nickname, store.IsNameShared(account.Nickname)) };
}
