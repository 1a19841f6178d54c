/*
 * Measures how fast the game server relays positions, how quickly and at what CPU cost, and prints
 * the results as tables beside the baselines. The first argument can pick another mode that ends
 * early; otherwise the program starts itself again with a socket switch set, and that second
 * process does the run. It runs the echo, then starts the bare relay and the game server as child
 * processes, connects simulated players to both, and calls RunLoadAsync once per window. Each
 * window adds to a Tally, which the report functions read only after the last window has closed.
 * Players must have logged in and hold the index map before the first window, and the cleanup runs
 * even when a step throws.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Updraft.LoadTest;

// The game server under load on loopback: simulated games in sessions of 4 send positions at a fixed rate, and the
// relay is compared with a bare UDP echo and a bare relay measured in the same run. Bounded: at most 2,000 games and
// 120 s of measuring per phase, everything on 127.0.0.1.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// The connection string is optional, and StoreBench gets null without it. This and the modes below
// are tested before the relaunch, so they run in the process that was started.
if (args.Length > 0 && args[0] == "--stores")
{
    // dotnet run -c Release --project bench/Updraft.LoadTest -- --stores ["Host=...;Database=..."]
    StoreBench.Run(args.Length > 1 ? args[1] : null, TimeSpan.FromSeconds(3));
    return 0;
}
if (args is ["--fairness"])
{
    // dotnet run -c Release --project bench/Updraft.LoadTest -- --fairness
    // Before the switch below: the server runs in this process, and its completions are to run as deployed.
    await Fairness.RunAsync();
    return 0;
}
// StartSelf launches this mode and RunEchoAsync reads the port from its first output line. Echo
// loops until the process is killed.
if (args is ["--bare-echo"])
{
    BareServers.Echo();
    return 0;
}
// The pattern needs exactly these three arguments. Relay joins worker threads that loop without
// end, so this process also lasts until the driver kills it.
if (args is ["--bare-relay", string threadText, string clientText])
{
    BareServers.Relay(int.Parse(threadText), int.Parse(clientText));
    return 0;
}

// The driver's receive completions run inline on the socket engine's threads rather than hopping to the thread
// pool, so the latencies measure the relay and not the driver's own scheduling. The switch is read at start-up only.
const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
// The child finds the variable set to 1 and goes past this block, which is what keeps the relaunch
// from repeating. The first process only waits and hands on the child's exit code.
if (Environment.GetEnvironmentVariable(InlineCompletions) != "1")
{
    var again = new ProcessStartInfo("dotnet") { UseShellExecute = false };
    // The path of this program's own assembly, which the dotnet host takes as its first argument;
    // the user's arguments follow it unchanged.
    again.ArgumentList.Add(typeof(Player).Assembly.Location);
    foreach (string argument in args)
    {
        again.ArgumentList.Add(argument);
    }
    again.Environment[InlineCompletions] = "1";
    using Process driver = Process.Start(again)!;
    await driver.WaitForExitAsync();
    return driver.ExitCode;
}

int clients = 1000;
int seconds = 20;
int rate = 50;
// Flags come in pairs: with "--rate 50" at the front, i is 0 at the flag, the i++ in the body
// moves to the number and the loop's own i++ to the next flag. A flag without a whole number after
// it ends the run with code 2.
for (int i = 0; i < args.Length; i++)
{
    string flag = args[i];
    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int value))
    {
        Console.Error.WriteLine($"Updraft.LoadTest: {flag} needs a number (flags: --clients N, --seconds S, --rate HZ)");
        return 2;
    }
    i++;
    switch (flag)
    {
        case "--clients" when value is >= 4 and <= 2000:
            // Rounds down to whole groups of four, so 1003 becomes 1000. Each game then has three
            // mates, which the expected counts in RunLoadAsync and Report rely on.
            clients = value / 4 * 4;
            break;
        case "--seconds" when value is >= 1 and <= 120:
            seconds = value;
            break;
        case "--rate" when value is >= 1 and <= 100:
            rate = value;
            break;
        // A known flag lands here too when its number fails the range in its case.
        default:
            Console.Error.WriteLine($"Updraft.LoadTest: '{flag} {value}' is unknown or out of bounds (clients 4-2000, seconds 1-120, rate 1-100)");
            return 2;
    }
}

// A limit on the whole run that grows with the measuring time: 20 seconds gives 120 + 4 × 50 = 320
// s. When it passes, the waits that hold this token throw and control goes to the cleanup.
using var watchdog = new CancellationTokenSource(TimeSpan.FromSeconds(120 + 4 * (seconds + 30)));
CancellationToken cancel = watchdog.Token;
// The same number of receiving threads as the game server uses by default.
int relayThreads = new Updraft.Server.ServerOptions().UdpThreads;

Console.Error.WriteLine("bare echo: 64 in flight for throughput, then 1 in flight for latency, 5 s each");
// RunEchoAsync kills its echo process before it returns, so both echo runs are over before the
// relay and the game server start and compete for the cores.
EchoResult echo = await RunEchoAsync(64, TimeSpan.FromSeconds(5), cancel);
EchoResult echoAlone = await RunEchoAsync(1, TimeSpan.FromSeconds(5), cancel);

// The bare relay and the game server are set up side by side and measured in alternating windows, so that both
// meet the same conditions on a machine that other work shares.
const int Rounds = 4;
// The requested seconds are shared among the rounds, so 20 gives windows of 5 s. The flood windows
// and the capacity steps use the same length.
var window = TimeSpan.FromSeconds(seconds / (double)Rounds);
string database = Path.Combine(Path.GetTempPath(), $"updraft-loadtest-{Environment.ProcessId}.db");
// bare and game gather all the rounds, while calm and flooded hold one window each.
var bare = new Tally();
var game = new Tally();
var calm = new Tally();
var flooded = new Tally();
var ramp = new List<(int Hz, Tally Result)>();
long floodBytes = 0;
int held;
double logInSeconds;
using Process relay = StartSelf("--bare-relay", relayThreads.ToString(), clients.ToString());
using Process server = StartServer(database);
// The bare relay uses the wire id directly as its slot number, so it must be the index here. The
// game players get theirs from the server's welcome in LogInAsync.
var barePlayers = Enumerable.Range(0, clients).Select(i => new Player(i) { WireId = i }).ToList();
var gamePlayers = Enumerable.Range(0, clients).Select(i => new Player(i)).ToList();
try
{
    // The relay prints its port once it is bound, so this read also waits for it to be ready. If
    // the process ends first the line is null and int.Parse throws.
    var relayEndPoint = new IPEndPoint(IPAddress.Loopback, int.Parse((await relay.StandardOutput.ReadLineAsync(cancel))!));
    var bareIndex = barePlayers.ToDictionary(p => p.WireId, p => p.Index);
    foreach (Player player in barePlayers)
    {
        // Local port 0 takes any free port. The hello teaches the relay this game's address, so
        // that it can be sent its mates' positions before it has sent one itself.
        player.StartUdp(relayEndPoint, 0);
        player.IndexOf = bareIndex;
        // The same grouping as in BareServers.Relay: index 6 gives the group 4 to 7, so its mates
        // are 4, 5 and 7.
        for (int mate = player.Index / 4 * 4; mate < player.Index / 4 * 4 + 4 && mate < clients; mate++)
        {
            if (mate != player.Index)
            {
                player.Mates.Add(mate);
            }
        }
    }

    Console.Error.WriteLine($"game server: logging in {clients} games and starting their sessions");
    var serverEndPoint = new IPEndPoint(IPAddress.Loopback, await ServerPortAsync(server, cancel));
    var logIn = Stopwatch.StartNew();
    // At most 64 games log in at once. A game gives its place back before JoinRaceAsync, so one
    // that waits for its session to start doesn't hold up the log-ins of others.
    using (var gate = new SemaphoreSlim(64))
    {
        await Task.WhenAll(gamePlayers.Select(async player =>
        {
            await gate.WaitAsync(cancel);
            try
            {
                await player.LogInAsync(serverEndPoint, cancel);
            }
            finally
            {
                gate.Release();
            }
            await player.JoinRaceAsync(cancel);
        }));
    }
    logInSeconds = logIn.Elapsed.TotalSeconds;
    // Built only now because the wire ids are known after the log-ins; two games with one id would
    // make it throw. Without this map ReceivePositionsAsync would count each copy as wrong.
    var gameIndex = gamePlayers.ToDictionary(p => p.WireId, p => p.Index);
    foreach (Player player in gamePlayers)
    {
        player.IndexOf = gameIndex;
    }

    var relayMeter = new ProcessMeter(relay.Id);
    var serverMeter = new ProcessMeter(server.Id);
    for (int round = 0; round < Rounds; round++)
    {
        Console.Error.WriteLine($"round {round + 1} of {Rounds}: bare relay, then game server, {window.TotalSeconds:0.#} s each at {rate} Hz");
        await RunLoadAsync(barePlayers, rate, window, relayMeter, bare, cancel);
        await RunLoadAsync(gamePlayers, rate, window, serverMeter, game, cancel);
    }

    // The same load with and without a TCP flood beside it: 8 logged-in connections writing frames as fast as
    // the server lets them.
    Console.Error.WriteLine($"flood: {window.TotalSeconds:0.#} s at {rate} Hz without, then with a TCP flood of 8 connections");
    await RunLoadAsync(gamePlayers, rate, window, serverMeter, calm, cancel);
    using (var floodStop = CancellationTokenSource.CreateLinkedTokenSource(cancel))
    {
        Task<long> flood = TcpFlood.RunAsync(serverEndPoint, 8, floodStop.Token);
        await RunLoadAsync(gamePlayers, rate, window, serverMeter, flooded, cancel);
        // The flood is stopped only after the load window has closed, so it covers the window to
        // its end. It is awaited after the cancel because its byte count comes as the task's
        // result.
        floodStop.Cancel();
        floodBytes = await flood;
    }

    // Capacity: the offered rate raised step by step until the relay's p99 passes 5 ms, or the server's allowance
    // of 200 datagrams a second per game is reached.
    foreach (int hz in new[] { 50, 100, 150, 200 })
    {
        Console.Error.WriteLine($"capacity: {hz} Hz for {window.TotalSeconds:0.#} s");
        // A new tally for each step, so that its p99 belongs to this rate alone.
        var step = new Tally();
        await RunLoadAsync(gamePlayers, hz, window, serverMeter, step, cancel);
        // Added before the test below, so the step that breaks the limit is the last one in the
        // list; ReportFloodAndCapacity builds on that. The limit is in µs: 5000 is 5 ms.
        ramp.Add((hz, step));
        if (step.Latency.Percentile(0.99) > 5000)
        {
            break;
        }
    }
    // Counted before the cleanup, since disposing a player closes its TCP stream and sets
    // Connected to false.
    held = gamePlayers.Count(p => p.Connected);
}
finally
{
    foreach (Player player in barePlayers.Concat(gamePlayers))
    {
        await player.DisposeAsync();
    }
    // The bare relay keeps nothing and can be killed outright. The game server gets a TERM signal
    // so that it can shut down by itself, and its exit is awaited before its files are deleted.
    // These waits don't take the watchdog's token, which may already be cancelled here.
    relay.Kill();
    using Process stop = Process.Start("kill", ["-TERM", server.Id.ToString()]);
    await stop.WaitForExitAsync(CancellationToken.None);
    await server.WaitForExitAsync(CancellationToken.None);
    // The -wal and -shm files are those SQLite keeps beside a database. File.Delete does nothing
    // for a file that isn't there.
    foreach (string file in new[] { database, database + "-wal", database + "-shm", ServerLogPath() })
    {
        File.Delete(file);
    }
}

Report(echo, echoAlone, bare, game, held, logInSeconds);
ReportFloodAndCapacity();
return 0;

// Kept while the run lasts, for a look at what the server said; removed with the database at the end.
string ServerLogPath() => Path.Combine(Path.GetTempPath(), $"updraft-loadtest-{Environment.ProcessId}.log");

// Runs this assembly again in one of the bare modes. Its output is redirected because the port
// arrives there; the caller has to read that line and end the process.
Process StartSelf(params string[] arguments)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(Player).Assembly.Location);
    foreach (string argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }
    return Process.Start(start)!;
}

Process StartServer(string db)
{
    // Standard error is redirected because ServerPortAsync finds the port in it. Port 0 in the
    // arguments lets the system choose a free one.
    var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updraft.Server.dll"));
    // Every simulated game comes from 127.0.0.1, so the per-address and per-network caps are lifted for the run;
    // every other check stays on.
    foreach (string argument in new[] { "--bind", "127.0.0.1", "--port", "0", "--db", db, "--max-per-address", "100000",
        "--max-per-network", "100000", "--max-pending-per-network", "100000", "--new-accounts-per-address", "100000",
        "--new-accounts-per-network", "100000", "--new-accounts-per-minute", "100000" })
    {
        start.ArgumentList.Add(argument);
    }
    return Process.Start(start)!;
}

// Reads the server's log line by line until one names the port, then leaves the rest to a
// background task that ends when the stream closes. A server that ends early gives a null line,
// which becomes an IOException instead of an endless wait.
async Task<int> ServerPortAsync(Process server, CancellationToken token)
{
    var listening = new Regex(@"listening on 127\.0\.0\.1:(\d+)");
    while (true)
    {
        string line = await server.StandardError.ReadLineAsync(token) ?? throw new IOException("the server ended before it listened");
        Match match = listening.Match(line);
        if (match.Success)
        {
            // The server logs every connection; keep reading so its output never blocks it.
            _ = Task.Run(async () =>
            {
                using var keep = new StreamWriter(ServerLogPath());
                while (await server.StandardError.ReadLineAsync(CancellationToken.None) is { } more)
                {
                    keep.WriteLine(more);
                }
            }, CancellationToken.None);
            return int.Parse(match.Groups[1].Value);
        }
    }
}

// Each loop has its own socket and waits for its reply before it sends again, so the number of
// loops is the number of datagrams in flight. The echo server is a new process for each call.
async Task<EchoResult> RunEchoAsync(int inFlight, TimeSpan window, CancellationToken token)
{
    using Process echoServer = StartSelf("--bare-echo");
    int port = int.Parse((await echoServer.StandardOutput.ReadLineAsync(token))!);
    var meter = new ProcessMeter(echoServer.Id);
    var latency = new Histogram();
    long echoes = 0;
    // Shared between this method and the loops on other threads, hence the Volatile reads and
    // writes. Echoes outside the window are made but not counted.
    bool measuring = false;
    using var stop = new CancellationTokenSource();
    var loops = Enumerable.Range(0, inFlight).Select(async _ =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Connect(IPAddress.Loopback, port);
        byte[] datagram = new byte[32];
        byte[] reply = new byte[64];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                long sent = Stopwatch.GetTimestamp();
                BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(12), sent);
                await socket.SendAsync(datagram, SocketFlags.None, stop.Token);
                using var lost = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                // UDP may drop a datagram, and without this limit its loop would wait for ever.
                // After 200 ms the loop sends a new one and adds no sample. The filter below tells
                // this case from the end of the run, which goes to the outer catch.
                lost.CancelAfter(TimeSpan.FromMilliseconds(200));
                try
                {
                    await socket.ReceiveAsync(reply, SocketFlags.None, lost.Token);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    continue;
                }
                if (Volatile.Read(ref measuring))
                {
                    Interlocked.Increment(ref echoes);
                    // Turns clock ticks into µs: at a frequency of 1,000,000,000 a second, 50,000
                    // ticks are 50 µs.
                    latency.Add((Stopwatch.GetTimestamp() - sent) * 1_000_000.0 / Stopwatch.Frequency);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }).ToList();
    await Task.Delay(TimeSpan.FromSeconds(1), token);
    double cpu0 = meter.CpuSeconds();
    var clock = Stopwatch.StartNew();
    Volatile.Write(ref measuring, true);
    await Task.Delay(window, token);
    Volatile.Write(ref measuring, false);
    double elapsed = clock.Elapsed.TotalSeconds;
    // CPU seconds per second of the window, which is the number of cores in use: 4.5 CPU seconds
    // over 5 s is 0.9.
    double cpu = (meter.CpuSeconds() - cpu0) / elapsed;
    // The loops must end before the echo server is killed. A connected UDP socket can report a
    // closed port as a SocketException, which they don't catch.
    stop.Cancel();
    await Task.WhenAll(loops);
    echoServer.Kill();
    return new EchoResult(Interlocked.Read(ref echoes) / elapsed, cpu, latency.Percentile(0.5), latency.Percentile(0.99));
}

// Runs one window against one relay and adds its results to the tally without clearing it, so
// calls with the same tally add up. Players keep their sockets from window to window, but the
// senders and receivers are made anew here and have all ended on return.
async Task RunLoadAsync(List<Player> players, int hz, TimeSpan measured, ProcessMeter meter, Tally tally, CancellationToken token)
{
    bool measuring = false;
    long sent = 0;
    using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
    // The receivers start before the senders and run through the warm-up too. The flag only
    // decides which latencies are kept; the players' own counters run on regardless.
    var receivers = players.Select(p => p.ReceivePositionsAsync(tally.Latency, () => Volatile.Read(ref measuring), stop.Token)).ToList();

    // Each sender thread spreads its games over the period in 1 ms slots, so the load is even rather than bursts.
    int senderCount = 4;
    // One period in slots of 1 ms, rounded down to a whole number: 50 Hz gives 20 slots and 150 Hz
    // gives 6.
    int slots = Math.Max(1, 1000 / hz);
    long slotTicks = Stopwatch.Frequency / 1000;
    long start = Stopwatch.GetTimestamp();
    var senders = Enumerable.Range(0, senderCount).Select(t => new Thread(() =>
    {
        byte[] scratch = new byte[32];
        List<Player>[] bySlot = Enumerable.Range(0, slots).Select(_ => new List<Player>()).ToArray();
        foreach (Player player in players.Where(p => p.Index % senderCount == t))
        {
            // The index picks first the thread, then the slot. With 20 slots, game 86 belongs to
            // thread 2 and, as 86 / 4 is 21, to slot 1. With 1,000 games each thread has 250, so
            // 12 or 13 in a slot.
            bySlot[player.Index / senderCount % slots].Add(player);
        }
        for (long tick = 0; !stop.IsCancellationRequested; tick++)
        {
            // Counted from the common start and not from the last slot, so delays don't add up.
            // After a long sleep the overdue slots are sent at once until the thread has caught
            // up.
            long due = start + tick * slotTicks;
            // Sleeping rather than spinning leaves the cores to the server; a late slot only shifts its send times.
            while (Stopwatch.GetTimestamp() < due)
            {
                Thread.Sleep(1);
            }
            foreach (Player player in bySlot[tick % slots])
            {
                player.SendPosition(scratch);
                // Counts attempts, including those SendPosition gave up on a full buffer. Such a
                // loss shows as fewer copies out than three for each one in.
                Interlocked.Increment(ref sent);
            }
        }
    })
    { IsBackground = true, Name = $"sender-{t}" }).ToList();
    senders.ForEach(s => s.Start());

    // A second of warm-up, so that the window starts with positions already flowing through every session.
    await Task.Delay(TimeSpan.FromSeconds(1), token);
    // The process's CPU time and the players' counters run on across windows, so their values at
    // the start are kept and only the growth is added to the tally.
    double cpu0 = meter.CpuSeconds();
    long sent0 = Interlocked.Read(ref sent);
    long[] receivedBefore = players.Select(p => p.Received).ToArray();
    long[] wrongBefore = players.Select(p => p.Wrong).ToArray();
    var clock = Stopwatch.StartNew();
    Volatile.Write(ref measuring, true);
    // Looks at the clock every 250 ms, so the window can run a little over; the rates therefore
    // use the elapsed time and not the requested one. Memory is sampled here for the peak, which
    // leaves out what the process used during log-in.
    while (clock.Elapsed < measured)
    {
        await Task.Delay(TimeSpan.FromMilliseconds(250), token);
        tally.PeakResident = Math.Max(tally.PeakResident, meter.MemoryMiB().Resident);
    }
    Volatile.Write(ref measuring, false);
    double elapsed = clock.Elapsed.TotalSeconds;
    tally.CpuSeconds += meter.CpuSeconds() - cpu0;
    tally.Seconds += elapsed;
    tally.In += Interlocked.Read(ref sent) - sent0;
    tally.Out += players.Select((p, i) => p.Received - receivedBefore[i]).Sum();
    tally.Wrong += players.Select((p, i) => p.Wrong - wrongBefore[i]).Sum();
    // Every game should hear its three mates at the full rate; the worst one shows whether anyone was starved.
    double expectedEach = 3.0 * hz * elapsed;
    // At 50 Hz over 5 s a game should receive 3 × 50 × 5 = 750 copies, so 735 is a share of 0.98.
    // The lowest share of any window is the one kept.
    tally.WorstShare = Math.Min(tally.WorstShare, players.Select((p, i) => (p.Received - receivedBefore[i]) / expectedEach).Min());
    tally.Resident = meter.MemoryMiB().Resident;
    // Senders test this token once per slot and receivers end on it. Waiting for both keeps late
    // work out of the tally and leaves the sockets free for the next window's receivers.
    stop.Cancel();
    senders.ForEach(s => s.Join());
    await Task.WhenAll(receivers);
}

void Report(EchoResult echoResult, EchoResult echoAloneResult, Tally bareResult, Tally gameResult, int heldCount, double logIn)
{
    // Falls back to "unknown" where the system lists no model name.
    string cpuName = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";
    Console.WriteLine($"Machine: {cpuName}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; {DateTime.UtcNow:yyyy-MM-dd}");
    Console.WriteLine($"Load: {clients} games in sessions of 4, positions at {rate} Hz; bare relay and game server measured {seconds} s each, "
        + $"in {Rounds} alternating windows of {seconds / (double)Rounds:0.#} s, each after 1 s of warm-up; relay threads {relayThreads}");
    Console.WriteLine();
    Console.WriteLine("| | datagrams in/s | datagrams out/s | server CPU (cores) | in/s per core | p50 | p99 | p99.9 | memory (RSS) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    EchoRow("bare UDP echo, 64 in flight (round trip)", echoResult);
    EchoRow("bare UDP echo, 1 in flight (round trip)", echoAloneResult);
    Row("bare 4-player relay", bareResult);
    Row("game server", gameResult);
    Console.WriteLine();
    Console.WriteLine($"Games still connected at the end: {heldCount} of {clients}; the worst-served game received {gameResult.WorstShare:P1} "
        + $"of its mates' positions (bare relay {bareResult.WorstShare:P1}). Log-in and session start of all games took {logIn:0.0} s.");
    Console.WriteLine($"Relayed copies from a sender that is not a session mate, or with another game's index: game server {gameResult.Wrong}, bare relay {bareResult.Wrong}.");
    // The first figure compares datagrams per CPU second: 60,000/s on 1.5 cores is 40,000, which
    // against a bare relay at 80,000 prints 50%. The second is 100% when each update reached all
    // three mates.
    Console.WriteLine($"Relay throughput per core, game server / bare relay: {gameResult.InPerSecond / gameResult.Cores / (bareResult.InPerSecond / bareResult.Cores):P0}; "
        + $"delivered {gameResult.Out / (gameResult.In * 3.0):P1} of the expected 3 copies per update (bare relay {bareResult.Out / (bareResult.In * 3.0):P1}).");
}

void ReportFloodAndCapacity()
{
    Console.WriteLine();
    Console.WriteLine("| window | datagrams in/s | server CPU (cores) | p50 | p99 | p99.9 | wrong copies | memory (RSS) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    FloodRow($"{rate} Hz, no flood", calm);
    // Divides by 1,048,576 in whole numbers, so part of a MiB is dropped.
    FloodRow($"{rate} Hz, TCP flood of 8 connections ({floodBytes / (1 << 20)} MiB written into their sockets in {window.TotalSeconds:0.#} s)", flooded);
    foreach ((int hz, Tally step) in ramp)
    {
        FloodRow($"capacity step: {hz} Hz", step);
    }
    // The steps stop at the first one over the limit, so when each has samples this holds either
    // all of them or all but the last. Its last entry is then the highest rate that passed, and an
    // empty list prints 0.
    var under = ramp.Where(r => r.Result.Latency.Percentile(0.99) <= 5000).ToList();
    Console.WriteLine();
    Console.WriteLine(under.Count == ramp.Count
        ? $"Capacity: p99 stayed under 5 ms up to {ramp[^1].Result.InPerSecond:N0} datagrams in/s ({ramp[^1].Hz} Hz, the server's allowance per game), {ramp[^1].Result.OutPerSecond:N0} out/s."
        : $"Capacity: {(under.Count > 0 ? under[^1].Result.InPerSecond : 0):N0} datagrams in/s with p99 under 5 ms; at {ramp[^1].Hz} Hz the p99 was {ramp[^1].Result.Latency.Percentile(0.99):N0} µs.");
}

void FloodRow(string name, Tally r)
{
    Console.WriteLine($"| {name} | {r.InPerSecond:N0} | {r.Cores:0.00} | {r.Latency.Percentile(0.5):N0} µs | {r.Latency.Percentile(0.99):N0} µs | "
        + $"{r.Latency.Percentile(0.999):N0} µs | {r.Wrong} | {r.Resident:0} MiB (peak {r.PeakResident:0} MiB) |");
}

void EchoRow(string name, EchoResult r)
{
    // An echo returns one datagram for each it gets, so the same rate fills the in and out
    // columns. The last two stay empty because EchoResult has neither p99.9 nor memory.
    Console.WriteLine($"| {name} | {r.PerSecond:N0} | {r.PerSecond:N0} | {r.Cpu:0.00} | {r.PerSecond / r.Cpu:N0} | {r.P50:N0} µs | {r.P99:N0} µs | | |");
}

void Row(string name, Tally r)
{
    Console.WriteLine($"| {name} | {r.InPerSecond:N0} | {r.OutPerSecond:N0} | {r.Cores:0.00} | {r.InPerSecond / r.Cores:N0} | "
        + $"{r.Latency.Percentile(0.5):N0} µs | {r.Latency.Percentile(0.99):N0} µs | {r.Latency.Percentile(0.999):N0} µs | "
        + $"{r.Resident:0} MiB (peak {r.PeakResident:0} MiB) |");
}

/// <summary>
/// PerSecond counts completed round trips, Cpu is in cores, and P50 and P99 are in µs.
/// </summary>
sealed record EchoResult(double PerSecond, double Cpu, double P50, double P99);

/// <summary>What the windows of one relay added up to.</summary>
sealed class Tally
{
    public Histogram Latency { get; } = new();
    public long In { get; set; }
    public long Out { get; set; }
    public long Wrong { get; set; }
    public double CpuSeconds { get; set; }
    public double Seconds { get; set; }
    /// <summary>
    /// Starts at the largest value so that the first window's share replaces it.
    /// </summary>
    public double WorstShare { get; set; } = double.MaxValue;
    /// <summary>
    /// The value at the end of the latest window, whereas PeakResident is the largest sample of
    /// them all.
    /// </summary>
    public double Resident { get; set; }
    public double PeakResident { get; set; }
    /// <summary>
    /// The rates divide totals by the summed time, so each window weighs by its length. They mean
    /// something only after a window has been added, as Seconds is 0 until then.
    /// </summary>
    public double InPerSecond => In / Seconds;
    public double OutPerSecond => Out / Seconds;
    public double Cores => CpuSeconds / Seconds;
}
