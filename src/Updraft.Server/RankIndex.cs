namespace Updraft.Server;

/// <summary>
/// Every account's place on the leaderboard, kept up to date as scores change: a treap ordered by total score, best
/// first, and the older account first among equal scores, with the size of each subtree in its node. A place and an
/// insert or removal each cost the logarithm of the number of accounts, where counting the accounts above a player
/// costs their number. Used by one thread at a time (the account store's).
/// </summary>
public sealed class RankIndex
{
    sealed class Node(long id, int score, string nickname, int priority)
    {
        public readonly long Id = id;
        public readonly int Score = score;
        public readonly string Nickname = nickname;
        public readonly int Priority = priority;
        public int Size = 1;
        public Node? Left;
        public Node? Right;
    }

    readonly Random random = new();
    readonly Dictionary<long, Node> byId = new();
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    Node? root;

    public int Count => byId.Count;

    public Account? Find(long id) => byId.TryGetValue(id, out var node) ? new Account(node.Id, node.Nickname, node.Score) : null;

    /// <summary>Adds the account, or moves it to its new score and name.</summary>
    public void Set(long id, string nickname, int score)
    {
        if (byId.TryGetValue(id, out var old))
        {
            if (old.Score == score && old.Nickname == nickname)
                return;
            Remove(old);
            Name(old.Nickname, -1);
        }
        Name(nickname, +1);
        var node = new Node(id, score, nickname, random.Next());
        byId[id] = node;
        var (before, after) = Split(root, score, id);
        root = Merge(Merge(before, node), after);
    }

    /// <summary>Whether more than one account goes by this nickname, spaces around it and letter case aside.</summary>
    public bool IsNameShared(string nickname) => names.TryGetValue(NameKey(nickname), out var count) && count > 1;

    static string NameKey(string nickname) => nickname.Trim().ToUpperInvariant();

    void Name(string nickname, int change)
    {
        var key = NameKey(nickname);
        var count = (names.TryGetValue(key, out var was) ? was : 0) + change;
        if (count <= 0)
            names.Remove(key);
        else
            names[key] = count;
    }

    void Remove(Node node)
    {
        byId.Remove(node.Id);
        var (before, rest) = Split(root, node.Score, node.Id);
        var (_, after) = Split(rest, node.Score, node.Id + 1);
        root = Merge(before, after);
    }

    /// <summary>How many accounts rank above a player of this score and id, that is, the place counted from 0.</summary>
    public int PlaceOf(long id, int score)
    {
        var place = 0;
        var node = root;
        while (node is not null)
            if (Before(node.Score, node.Id, score, id))
            {
                place += Size(node.Left) + 1;
                node = node.Right;
            }
            else
                node = node.Left;
        return place;
    }

    /// <summary>The best <paramref name="count"/> accounts in order.</summary>
    public IReadOnlyList<Account> Top(int count)
    {
        var top = new List<Account>(Math.Min(count, Count));
        var path = new Stack<Node>();
        var node = root;
        while (top.Count < count && (node is not null || path.Count > 0))
        {
            while (node is not null)
            {
                path.Push(node);
                node = node.Left;
            }
            node = path.Pop();
            top.Add(new Account(node.Id, node.Nickname, node.Score));
            node = node.Right;
        }
        return top;
    }

    static bool Before(int score, long id, int otherScore, long otherId) =>
        score > otherScore || (score == otherScore && id < otherId);

    static int Size(Node? node) => node?.Size ?? 0;

    static void Resize(Node node) => node.Size = 1 + Size(node.Left) + Size(node.Right);

    /// <summary>The nodes that rank before (score, id), and the rest.</summary>
    static (Node?, Node?) Split(Node? node, int score, long id)
    {
        if (node is null)
            return (null, null);
        if (Before(node.Score, node.Id, score, id))
        {
            var (before, after) = Split(node.Right, score, id);
            node.Right = before;
            Resize(node);
            return (node, after);
        }
        else
        {
            var (before, after) = Split(node.Left, score, id);
            node.Left = after;
            Resize(node);
            return (before, node);
        }
    }

    static Node? Merge(Node? first, Node? second)
    {
        if (first is null)
            return second;
        if (second is null)
            return first;
        if (first.Priority > second.Priority)
        {
            first.Right = Merge(first.Right, second);
            Resize(first);
            return first;
        }
        second.Left = Merge(first, second.Left);
        Resize(second);
        return second;
    }
}
