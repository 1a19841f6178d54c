namespace Updraft.Server;

/// <summary>A player's account as the server knows it.</summary>
public sealed record Account(long Id, string Nickname, int TotalScore);

/// <summary>A failure to open or use the accounts database, with a text an operator can act on.</summary>
public sealed class AccountStoreException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Accounts, tokens and the leaderboard. A token is 256 random bits handed to the client once; the database keeps
/// only its SHA-256 digest, so a copy of it logs nobody in. Used from one thread at a time.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Where the accounts are, fit for a log line: never a password.</summary>
    string Path { get; }

    /// <summary>Creates an account and returns it with its token, which exists nowhere else once the caller has sent it.</summary>
    (Account Account, string Token) Register(string nickname, int totalScore);

    /// <summary>The account whose token this is, or null. Unknown and malformed tokens alike find nothing.</summary>
    Account? FindByToken(string token);

    /// <summary>Takes the nickname, and the total score unless it is null, that the game reports at log-in; a total never falls.</summary>
    Account Update(long id, string nickname, int? totalScore);

    /// <summary>Raises the account's total; a lower one leaves the best in place.</summary>
    void UpdateScore(long id, int totalScore);

    /// <summary>Several accounts' totals at once, as <see cref="UpdateScore"/> does each.</summary>
    void UpdateScores(IReadOnlyList<(long Account, int Total)> scores)
    {
        foreach (var (account, total) in scores)
            UpdateScore(account, total);
    }

    /// <summary>When the account last logged in (UTC).</summary>
    DateTime SeenAt(long id);

    /// <summary>Whether more than one account goes by this nickname (spaces around it and letter case aside).</summary>
    bool IsNameShared(string nickname);

    /// <summary>The best <paramref name="count"/> accounts by total score; equal scores rank the older account first.</summary>
    IReadOnlyList<Account> Top(int count);

    /// <summary>The account's place counted from 0, in the order of <see cref="Top"/>.</summary>
    int PlaceOf(Account account);

    int Count();

    /// <summary>
    /// Records this instance's online count and returns the sum over the other live instances sharing the store
    /// (none for a store only one server may use).
    /// </summary>
    int OthersOnline(int online, TimeSpan live);

    /// <summary>Regular upkeep between requests (the SQLite store writes its log back into the file here).</summary>
    void Maintain();
}
