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
        public readonly long id = id;
        public readonly int score = score;
        public readonly string nickname = nickname;
        public readonly int priority = priority;
        public int size = 1;
        public Node? left;
        public Node? right;
    }

    readonly Random random = new();
    readonly Dictionary<long, Node> by_id = new();
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    Node? root;

    public int Count => by_id.Count;

    public Account? Find(long id) => by_id.TryGetValue(id, out var node) ? new Account(node.id, node.nickname, node.score) : null;

    /// <summary>Adds the account, or moves it to its new score and name.</summary>
    public void Set(long id, string nickname, int score)
    {
        if (by_id.TryGetValue(id, out var old))
        {
            if (old.score == score && old.nickname == nickname)
                return;
            Remove(old);
            Name(old.nickname, -1);
        }
        Name(nickname, +1);
        var node = new Node(id, score, nickname, random.Next());
        by_id[id] = node;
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
        by_id.Remove(node.id);
        var (before, rest) = Split(root, node.score, node.id);
        var (_, after) = Split(rest, node.score, node.id + 1);
        root = Merge(before, after);
    }

    /// <summary>How many accounts rank above a player of this score and id, that is, the place counted from 0.</summary>
    public int PlaceOf(long id, int score)
    {
        var place = 0;
        var node = root;
        while (node is not null)
            if (Before(node.score, node.id, score, id))
            {
                place += Size(node.left) + 1;
                node = node.right;
            }
            else
                node = node.left;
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
                node = node.left;
            }
            node = path.Pop();
            top.Add(new Account(node.id, node.nickname, node.score));
            node = node.right;
        }
        return top;
    }

    static bool Before(int score, long id, int other_score, long other_id) =>
        score > other_score || (score == other_score && id < other_id);

    static int Size(Node? node) => node?.size ?? 0;

    static void Resize(Node node) => node.size = 1 + Size(node.left) + Size(node.right);

    /// <summary>The nodes that rank before (score, id), and the rest.</summary>
    static (Node?, Node?) Split(Node? node, int score, long id)
    {
        if (node is null)
            return (null, null);
        if (Before(node.score, node.id, score, id))
        {
            var (before, after) = Split(node.right, score, id);
            node.right = before;
            Resize(node);
            return (node, after);
        }
        else
        {
            var (before, after) = Split(node.left, score, id);
            node.left = after;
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
        if (first.priority > second.priority)
        {
            first.right = Merge(first.right, second);
            Resize(first);
            return first;
        }
        second.left = Merge(first, second.left);
        Resize(second);
        return second;
    }
}
