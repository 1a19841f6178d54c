using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Updraft.Server.Tests;

public partial class CommandLineTests
{
    /// <summary>
    /// The expected text is compared whole, so a change of wording in the parser must be made here
    /// too. A flag counts as lacking its value both when nothing follows it ("--port") and when
    /// nothing follows the equals sign ("--db="). Level numbers start at 1, so "0" is refused like
    /// the empty item in "1,,2".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--verbose" }, "unknown flag '--verbose' (try --help)")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--port", "70000" }, "--port: '70000' is not a port number from 0 to 65535")]
    [InlineData(new[] { "--port", "-1" }, "--port: '-1' is not a port number from 0 to 65535")]
    [InlineData(new[] { "--bind", "localhost" }, "--bind: 'localhost' is not an IP address")]
    [InlineData(new[] { "--levels", "1,,2" }, "--levels: '1,,2' is not a comma-separated list of level numbers")]
    [InlineData(new[] { "--levels", "0" }, "--levels: '0' is not a comma-separated list of level numbers")]
    [InlineData(new[] { "--db=" }, "--db needs a file name")]
    public void Parse_BadFlagOrValue_IsOneLineOfError(string[] args, string expected)
    {
        ServerOptions? options = CommandLine.Parse(args, out bool help, out string? error);

        Assert.Null(options);
        Assert.False(help);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Parse_EveryFlag_SetsTheOptions()
    {
        // Mixes the two accepted spellings, "--port=27000" and a value as the next argument. The
        // space in "1, 2,3" must be ignored for the list to come out as 1, 2, 3.
        ServerOptions? options = CommandLine.Parse(
            ["--bind", "0.0.0.0", "--port=27000", "--db", "/tmp/x.db", "--levels", "1, 2,3"], out _, out string? error);

        Assert.Null(error);
        Assert.Equal(IPAddress.Any, options!.BindAddress);
        Assert.Equal(27000, options.Port);
        Assert.Equal("/tmp/x.db", options.DatabasePath);
        Assert.Equal([1, 2, 3], options.Levels);
    }

    [Fact]
    public void Parse_NoFlags_GivesTheDefaults()
    {
        ServerOptions options = CommandLine.Parse([], out _, out _)!;

        Assert.Equal(IPAddress.Loopback, options.BindAddress);
        Assert.Equal(26950, options.Port);
        Assert.Equal([1, 2, 3], options.Levels);
        // The folder above depends on the machine and user, so just the last two parts of the path
        // are compared.
        Assert.EndsWith(Path.Combine("updraft-server", "server.db"), options.DatabasePath);
    }

    static Process StartServer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The server's assembly is expected next to the test assembly, so the build has to put it
        // in the same output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Updraft.Server.dll"));
        // ArgumentList hands over each string as one argument without manual quoting, so a
        // temporary path with spaces stays whole.
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Executable_BadFlag_ExitsWithCode2AndOneLine()
    {
        using Process server = StartServer("--port", "many");

        // Reading to the end comes before waiting for the exit, because a child that fills the
        // pipe would block while nobody reads it. The text is then complete when it is compared.
        string error = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();

        Assert.Equal(2, server.ExitCode);
        Assert.Equal("Updraft.Server: --port: 'many' is not a port number from 0 to 65535" + Environment.NewLine, error);
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task Executable_Started_WelcomesAGameAndStopsOnSigterm()
    {
        using var temporary = new TemporaryDirectory();
        using Process server = StartServer("--port", "0", "--db", Path.Combine(temporary.Path, "accounts.db"));
        // Disposing a Process does not end the child, so the signal is sent in the finally block,
        // even when an assertion fails.
        try
        {
            int port = 0;
            while (port == 0)
            {
                // A null line means that standard error was closed, so the loop throws instead of
                // spinning. The timeout applies to each line, not to the whole loop.
                string line = await server.StandardError.ReadLineAsync().WaitAsync(TestClient.Timeout)
                    ?? throw new IOException("the server ended before it listened");
                Match listening = Listening().Match(line);
                if (listening.Success)
                    port = int.Parse(listening.Groups[1].Value);
            }

            await using TestClient client = await TestClient.ConnectAsync(port);
            await client.RegisterAsync("operator");

            Assert.Equal("Welcome to the server!", client.WelcomeText);
            Assert.True(File.Exists(Path.Combine(temporary.Path, "accounts.db")));
        }
        finally
        {
            using Process signal = Process.Start("kill", ["-TERM", server.Id.ToString()]);
            // This waits for the kill command, not for the server, which is awaited below.
            await signal.WaitForExitAsync();
        }

        await server.WaitForExitAsync().WaitAsync(TestClient.Timeout);
        // Exit code 0 shows that the server shut down by itself; a process ended by SIGTERM would
        // normally report 128 + 15 = 143.
        Assert.Equal(0, server.ExitCode);
    }
}

public class CommandLineCapsTests
{
    [Fact]
    public void Parse_CapsAndMetricsFlags_SetTheOptions()
    {
        var options = CommandLine.Parse(["--max-connections", "500", "--max-per-address=8", "--new-accounts-per-address", "3",
            "--max-score", "90000", "--levels-dir", "/srv/levels", "--max-pending", "40", "--max-per-network", "9", "--max-pending-per-network", "7",
            "--new-accounts-per-network", "5", "--new-accounts-per-minute", "50", "--send-budget-mb", "32", "--max-wal-mb", "8",
            "--drain", "45", "--log-file", "/var/log/updraft.log", "--log-file-mb", "2", "--bind", "::",
            "--metrics-port", "9100", "--metrics-bind", "0.0.0.0"], out _, out var error);

        Assert.Null(error);
        Assert.Equal((500, 8, 3, 90000, "/srv/levels"), (options!.MaxConnections, options.MaxConnectionsPerAddress, options.RegistrationBurst, options.MaxTotalScore, options.LevelsDirectory));
        Assert.Equal((40, 9, 7, 5, 50), (options.MaxPendingConnections, options.MaxConnectionsPerNetwork, options.MaxPendingPerNetwork, options.NewAccountsPerNetworkPerMinute, options.NewAccountsPerMinute));
        Assert.Equal((32L << 20, 8L << 20, TimeSpan.FromSeconds(45), "/var/log/updraft.log", 2L << 20),
            (options.SendBudgetBytes, options.MaxWalBytes, options.DrainTimeout, options.LogFile, options.LogFileBytes));
        Assert.Equal(System.Net.IPAddress.IPv6Any, options.BindAddress);
        Assert.Equal((9100, System.Net.IPAddress.Any), (options.MetricsPort, options.MetricsBindAddress));
        Assert.Null(CommandLine.Parse([], out _, out _)!.MetricsPort);
        Assert.Null(CommandLine.Parse(["--max-per-address", "0"], out _, out error));
        Assert.Equal("--max-per-address: '0' is not a whole number of at least 1", error);
    }
}
