namespace Updraft.Game.Tests.Frames;

/// <summary>
/// Tests that read the runtime's collection counts and allocation events, which belong to the whole process: they
/// run on their own, after the rest, so other tests' garbage is not counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCountersCollection
{
    public const string Name = "Runtime counters";
}
