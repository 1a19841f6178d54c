/*
 * Runs the server process: it parses the command line, starts the game server and waits for SIGINT
 * or SIGTERM to stop it. The exit code is 0 after help or an orderly stop, 1 when starting fails
 * and 2 for unusable arguments.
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

ServerLog log = ServerLog.ToStandardError();
GameServer server;
try
{
    server = GameServer.Start(options, log);
}
catch (Exception failure) when (failure is AccountStoreException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"Updraft.Server: {failure.Message}");
    return 1;
}

var stop = new TaskCompletionSource();
using PosixSignalRegistration onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using PosixSignalRegistration onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
log.Write("shutting down");
await server.StopAsync();
return 0;

void Stop(PosixSignalContext context)
{
    // Without this the signal's default action would end the process before StopAsync has run.
    context.Cancel = true;
    stop.TrySetResult();
}
