namespace Updraft.Server;

/// <summary>
/// Bytes waiting to be sent, over all connections together, against one budget: a game that does not read its
/// answers can make them pile up, and many such games must not be able to take the server's memory between them.
/// </summary>
public sealed class SendBudget(long limit)
{
    long queued;

    public long Limit { get; } = limit;

    public long Queued => Interlocked.Read(ref queued);

    public bool IsOver => Queued > Limit;

    public void Add(long bytes) => Interlocked.Add(ref queued, bytes);
}
