using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log at three levels, written to the console and to a file under the persistent-data
/// folder; listeners receive every line (tests read the log this way).
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    public static event Action<LogLevel, string>? LineWritten;

    public static bool ToConsole { get; set; } = true;

    /// <summary>The file that receives the log, when one is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>
    /// More lines for a logged error, given by the code that knows more about it than its .NET trace
    /// (the host sets it to the hot-fix stack trace); null or empty for nothing more.
    /// </summary>
    public static Func<Exception, string?>? ExceptionDetails { get; set; }

    /// <summary>Logs an error raised by a callback or a routine, with the component it came from.</summary>
    public static void Exception(Exception e, EngineObject? context = null)
    {
        var shown = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        var text = shown.ToString();
        if (ExceptionDetails?.Invoke(shown) is { Length: > 0 } details) text += "\n" + details.TrimEnd('\n');
        Write(LogLevel.Error, context is null ? text : $"{text}\n(in {context.GetType().Name} on '{SafeName(context)}')");
    }

    static string SafeName(EngineObject o) { try { return o.Name; } catch { return "?"; } }

    public static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            var tag = level switch { LogLevel.Warning => "W", LogLevel.Error => "E", _ => "I" };
            if (ToConsole)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine($"[{tag}] {text}");
            }
            if (file is not null)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}"); file.Flush(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* a full disk must not stop the game */ }
            }
        }
        var handlers = LineWritten;
        handlers?.Invoke(level, text);
    }

    /// <summary>Opens (appending) the log file at this path; an unusable path leaves console logging only.</summary>
    internal static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Opening a pipe for writing would wait for a reader forever.
                if (File.Exists(path) && !RegularFile.Is(path)) throw new IOException("it is not a regular file");
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"[W] Log file cannot be opened at {path}: {e.Message}");
            }
        }
    }

    internal static void CloseFile() { lock (gate) CloseFileLocked(); }

    // Closing flushes what a failed write left in the buffers; on a full disk that fails again, and the
    // lines are dropped rather than ending the game at its exit.
    static void CloseFileLocked()
    {
        var closing = file;
        file = null;
        FilePath = null;
        if (closing is null) return;
        try { closing.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { closing.BaseStream.Dispose(); } catch (Exception) { }
        }
    }
}
