namespace Updraft.Engine;

/// <summary>
/// Where code that must not let an exception out (a callback from native code, which would take the process
/// down without a word) hands one it caught: the executable reports it as a crash.
/// </summary>
public static class Crashes
{
    /// <summary>Set by the executable; without it the exception is only logged.</summary>
    public static Action<Exception, string>? Handler { get; set; }

    public static void Report(Exception e, string where)
    {
        var handler = Handler;
        if (handler == null)
        {
            Log.Write($"unhandled exception in {where}: {e}");
            return;
        }
        handler(e, where);
    }
}
