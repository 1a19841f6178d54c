/*
 * Serves the server's counters to a scraper over a small hand-written HTTP exchange. The
 * constructor binds the port, Start runs ServeAsync, and that loop accepts one socket, lets
 * AnswerAsync read the request and reply, then closes it and accepts the next. A matching request
 * calls the measure delegate and hands the reading to Render, which also keeps it as the base for
 * the next rates. Since requests never overlap, that kept reading needs no lock. DisposeAsync ends
 * the loop and waits for it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Updraft.Server;

/// <summary>One reading of the server's counters, taken when the metrics page is asked for.</summary>
public sealed record Metrics(
    int Online, int Connections, int Sessions, long DatagramsReceived, long DatagramsRelayed, long Messages,
    IReadOnlyList<(string Reason, long Total)> Refusals, int InboundFrames, int GameQueue, int StoreQueue,
    double GameBusySeconds, double UptimeSeconds, int PendingConnections = 0, long QueuedSendBytes = 0, long CoalescedScores = 0);

/// <summary>
/// The operator's metrics page: GET /metrics answers in the Prometheus text format. It listens on its own port,
/// on loopback unless told otherwise, answers one request at a time and reads at most a few kilobytes of each, so
/// it can never cost the game much. Rates and the game thread's busy share are over the time since the last reading.
/// </summary>
public sealed class MetricsPage : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly ServerLog log;
    /// <summary>
    /// Called on the serving loop, once for each request that asks for the metrics path, so a
    /// reading is as fresh as the request.
    /// </summary>
    readonly Func<Metrics> measure;
    readonly CancellationTokenSource stopping = new();
    Task loop = Task.CompletedTask;
    /// <summary>
    /// The previous reading, null until the first one; Render alone reads and replaces it. Two
    /// scrapers polling the same page therefore shorten each other's rate intervals.
    /// </summary>
    Metrics? last;

    public MetricsPage(IPAddress address, int port, ServerLog log, Func<Metrics> measure)
    {
        listener = new TcpListener(address, port);
        this.log = log;
        this.measure = measure;
        // Listening starts here and not in Start, so a port already in use throws from the
        // constructor, and clients can queue before the loop runs.
        listener.Start(16);
    }

    /// <summary>
    /// Asks the listener for its bound address, so with port 0 it gives the port the system picked.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>
    /// The task is kept so that DisposeAsync can await it; if Start was never called, the completed
    /// task set at the field lets disposal go straight through.
    /// </summary>
    public void Start() => loop = ServeAsync();

    async Task ServeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Waiting for a client has no time limit, only the stopping token; the two seconds
                // below begin once a socket is accepted.
                using var socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                // One limit covers both reading and sending. Without it a client that connects and
                // sends nothing would hold up the readers behind it.
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                await AnswerAsync(socket, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                // The filter above tells a shutdown from a timeout: both raise
                // OperationCanceledException, but a timeout leaves the stopping token unset, so it
                // falls to the next catch and the loop goes on.
                return;
            }
            catch (Exception error) when (error is SocketException or IOException or OperationCanceledException)
            {
                // A reader that went away or dawdled; the next one is served as usual.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    async Task AnswerAsync(Socket socket, CancellationToken cancel)
    {
        var request = new byte[4096];
        var fill = 0;
        // A request may arrive in several pieces, so reading goes on until the blank line that
        // ends the headers, a closed connection or a full buffer.
        while (fill < request.Length)
        {
            var count = await socket.ReceiveAsync(request.AsMemory(fill), SocketFlags.None, cancel).ConfigureAwait(false);
            if (count == 0)
                break;
            fill += count;
            // Searches all that has been read so far, so a blank line split between two receives
            // is still found.
            if (Encoding.ASCII.GetString(request, 0, fill).Contains("\r\n\r\n", StringComparison.Ordinal))
                break;
        }
        var line = Encoding.ASCII.GetString(request, 0, fill).Split("\r\n", 2)[0];
        // The space after the path makes the match exact: "GET /metrics HTTP/1.1" is found, while
        // "GET /metrics2" and "GET /metrics?x=1" get the 404.
        var found = line.StartsWith("GET /metrics ", StringComparison.Ordinal) || line == "GET /metrics";
        // The counters are measured only for a match, so a 404 does not restart the interval that
        // the rates cover.
        var body = found ? Render(measure()) : "not found; try /metrics\n";
        var head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: text/plain; version=0.0.4; charset=utf-8\r\n"
            + $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n";
        await socket.SendAsync(Encoding.UTF8.GetBytes(head + body), SocketFlags.None, cancel).ConfigureAwait(false);
    }

    string Render(Metrics now)
    {
        var before = last;
        last = now;
        // The first reading is rated over the whole uptime, with earlier counts taken as 0. For
        // example, 600 datagrams at 60 s give 10 a second; 900 at 75 s then give (900 - 600) / 15
        // = 20.
        var seconds = before is null ? now.UptimeSeconds : now.UptimeSeconds - before.UptimeSeconds;
        // Two readings at the same uptime give 0, not a division by zero.
        double Rate(long current, long previous) => seconds > 0 ? (current - previous) / seconds : 0;
        var text = new StringBuilder();
        void Add(string name, string type, string help, double value, string labels = "")
        {
            if (labels.Length == 0)
                text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n').Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            // The invariant culture keeps the decimal point a dot, as the format requires,
            // whatever the machine's locale; 0.12345 is written as 0.123.
            text.Append(name).Append(labels).Append(' ').Append(value.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        Add("updraft_players_online", "gauge", "Accounts logged in and connected.", now.Online);
        Add("updraft_connections", "gauge", "Open TCP connections, logged in or not.", now.Connections);
        Add("updraft_pending_connections", "gauge", "Open TCP connections not logged in yet.", now.PendingConnections);
        Add("updraft_send_queued_bytes", "gauge", "Bytes waiting to be sent, all connections.", now.QueuedSendBytes);
        Add("updraft_scores_coalesced_total", "counter", "Score updates replaced by a newer one of the same account before they were written.", now.CoalescedScores);
        Add("updraft_sessions", "gauge", "Sessions being prepared or raced.", now.Sessions);
        Add("updraft_datagrams_received_total", "counter", "Datagrams received, accepted or not.", now.DatagramsReceived);
        Add("updraft_datagrams_received_per_second", "gauge", "Datagrams received a second since the last reading.",
            Rate(now.DatagramsReceived, before?.DatagramsReceived ?? 0));
        Add("updraft_datagrams_relayed_total", "counter", "Position datagrams sent on to session mates.", now.DatagramsRelayed);
        Add("updraft_messages_total", "counter", "TCP messages handled.", now.Messages);
        Add("updraft_messages_per_second", "gauge", "TCP messages handled a second since the last reading.", Rate(now.Messages, before?.Messages ?? 0));
        // Written by hand because one HELP and TYPE pair heads all the reasons. Each reason goes
        // between the quotes as it is, so it must contain no quote, backslash or line break.
        text.Append("# HELP updraft_refusals_total Messages, datagrams and connections refused, by reason.\n# TYPE updraft_refusals_total counter\n");
        foreach (var (reason, total) in now.Refusals)
            text.Append("updraft_refusals_total{reason=\"").Append(reason).Append("\"} ").Append(total.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Add("updraft_inbound_queue_frames", "gauge", "Frames read and waiting for the game thread, all connections.", now.InboundFrames);
        Add("updraft_game_queue_depth", "gauge", "Work waiting for the game thread.", now.GameQueue);
        Add("updraft_store_queue_depth", "gauge", "Requests waiting for the account store.", now.StoreQueue);
        // Busy time is divided by elapsed time: 7.5 s of work in a 15 s interval gives 0.5. The
        // clamp keeps the share within 0 and 1 when the two clocks are read at slightly different
        // moments.
        Add("updraft_game_thread_busy_ratio", "gauge", "Share of the time the game thread spent working since the last reading.",
            seconds > 0 ? Math.Clamp((now.GameBusySeconds - (before?.GameBusySeconds ?? 0)) / seconds, 0, 1) : 0);
        return text.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so whatever exception wakes the loop, it finds
        // stopping set and ends.
        stopping.Cancel();
        listener.Stop();
        try
        {
            // Waits for a request in progress to unwind, so the closing line is logged after the
            // loop has ended.
            await loop.ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        log.Write("metrics page closed");
    }
}
