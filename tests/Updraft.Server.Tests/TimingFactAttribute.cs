namespace Updraft.Server.Tests;

/// <summary>
/// A fact that times a player beside an attack and compares it with the same player's time without one. Other test
/// processes running beside it take the cores that the attack's handling needs and make the comparison say more
/// about them than about the server, so it runs when it is given the machine: with UPDRAFT_TIMING_TESTS=1, as
/// .ci/run does once the rest of the suite is done.
/// </summary>
public sealed class TimingFactAttribute : FactAttribute
{
    public const string Variable = "UPDRAFT_TIMING_TESTS";

    public TimingFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"times a player beside an attack, so it runs alone: set {Variable}=1 (.ci/run runs it after the suite)";
    }
}
