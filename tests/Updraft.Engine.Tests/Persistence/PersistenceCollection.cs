using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

/// <summary>Tests that clear the save troubles of every folder at once run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistenceCollection
{
    public const string Name = "Saved-state files";
}

/// <summary>Points the data directory at a fresh temporary folder for one test and removes it after.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updraft-test-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Root = Path;
    }

    public string Path { get; }

    public string File(string name) => Path + (name.StartsWith('/') ? name : "/" + name);

    public void Dispose()
    {
        SavedState.Flush();
        DataDirectory.Reset();
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
