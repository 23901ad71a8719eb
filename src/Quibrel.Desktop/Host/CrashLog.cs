
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The way out nobody planned: an exception that nothing else caught. It gets one log line (the
/// whole exception, its lines joined), and the progress is saved if it still can be.
/// </summary>
internal static class CrashLog
{
    /// <summary>Exit status of a game ended by an unexpected exception (sysexits' EX_SOFTWARE).</summary>
    public const int Status = 70;

    /// <summary>Logs and saves for exceptions on other threads, which end the process without unwinding the game thread.</summary>
    public static void Watch() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        Write(e.ExceptionObject);
        try
        {
            Prefs.Save();
        }
        catch (Exception saveError)
        {
            Log.Error("could not save on the way out: " + saveError.Message);
        }
        Log.CloseFile();
    };

    /// <summary>The one line for an exception that ended the game.</summary>
    public static void Write(object error) =>
        Log.Error("Quibrel stopped by an unexpected error: " + (error.ToString() ?? "").ReplaceLineEndings(" | "));
}
