/*
 * Takes the server process from its arguments to its exit code: 0 after help or a shutdown, 2 for
 * arguments that do not parse, 1 when the log file or the server cannot be opened. Once the server
 * runs, the main flow waits on stop until a signal completes it, then drains the server.
 */
using System.Runtime.InteropServices;
using Updraft.Server;

ServerOptions? options = CommandLine.Parse(args, out bool help, out string? error);
if (help)
{
    Console.Out.WriteLine(CommandLine.Usage);
    return 0;
}
if (options is null)
{
    Console.Error.WriteLine($"Updraft.Server: {error}");
    return 2;
}

ServerLog log;
try
{
    log = options.LogFile is { } logFile ? ServerLog.ToStandardErrorAndFile(logFile, options.LogFileBytes) : ServerLog.ToStandardError();
}
catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Updraft.Server: cannot write the log file {options.LogFile}: {failure.Message}");
    return 1;
}
GameServer server;
try
{
    server = GameServer.Start(options, log);
}
catch (Exception failure) when (failure is AccountStoreException or System.Net.Sockets.SocketException or InvalidDataException)
{
    Console.Error.WriteLine($"Updraft.Server: {failure.Message}");
    return 1;
}

// The first signal stops gracefully (no more log-ins, running races end, the store is flushed); a second one
// does not wait for the races.
var stop = new TaskCompletionSource();
using var hurry = new CancellationTokenSource();
using PosixSignalRegistration onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using PosixSignalRegistration onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
log.Write("shutting down");
await server.DrainAsync(hurry.Token);
return 0;

void Stop(PosixSignalContext context)
{
    // Suppresses the default handling of the signal, which would end the process before DrainAsync
    // had finished.
    context.Cancel = true;
    // TrySetResult succeeds only for the first signal; a later one finds stop completed and
    // cancels the token DrainAsync was given.
    if (!stop.TrySetResult())
        hurry.Cancel();
}
