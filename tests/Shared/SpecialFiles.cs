using System.Runtime.InteropServices;

namespace Updraft.Tests.Shared;

/// <summary>Things that can stand where a file is expected: a FIFO (whose open waits for a writer), links.</summary>
static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs <paramref name="action"/>, failing the test instead of hanging it if the action never returns.</summary>
    public static T WithoutHanging<T>(Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the read hung");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
