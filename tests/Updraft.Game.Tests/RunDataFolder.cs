using System.Runtime.CompilerServices;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Tests;

/// <summary>
/// A game a test puts together without a folder of its own saves into a folder of this test run, never into the
/// data folder of whoever runs the tests: many such games run at once, and a player's progress is not theirs to touch.
/// </summary>
static class RunDataFolder
{
#pragma warning disable CA2255 // The folder must be chosen before any test asks for the default.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Choose()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataDirectory.OverrideVariable))) return;
        var folder = Directory.CreateTempSubdirectory("updraft-game-tests-").FullName;
        Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                SavedState.Flush();
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind costs nothing.
            }
        };
    }
}
