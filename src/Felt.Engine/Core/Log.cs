namespace Felt.Engine;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line as the log hands it to its listeners.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time, int ThreadId);

/// <summary>
/// The engine's log: thread-safe, filtered by a minimum level, written to the console and
/// optionally to a file, and handed to listeners (the debug overlay hooks in here).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static Action<LogEntry>[] _listeners = [];

    [ThreadStatic]
    static bool _inListener;

    // Listeners and the console switch belong to whoever set them; the level is everyone's.
    static Log() => EngineState.Register(nameof(Log), () => MinimumLevel = LogLevel.Debug);

    /// <summary>Lines below this level are dropped before they reach any output.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Whether lines go to standard output (errors to standard error).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public static void Debug(string? message) => Write(LogLevel.Debug, message);
    public static void Info(string? message) => Write(LogLevel.Info, message);
    public static void Warning(string? message) => Write(LogLevel.Warning, message);
    public static void Error(string? message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its type, message and stack trace.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Exception, text);
    }

    public static void Write(LogLevel level, string? message)
    {
        if (!IsEnabled(level))
            return;
        var entry = new LogEntry(level, message ?? "", DateTime.Now, Environment.CurrentManagedThreadId);
        lock (Gate)
        {
            if (WriteToConsole)
            {
                var line = Format(entry);
                if (level >= LogLevel.Error)
                    Console.Error.WriteLine(line);
                else
                    Console.Out.WriteLine(line);
            }
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(Format(entry));
                }
                catch (IOException)
                {
                    // A full or vanished disk must not take the app down with its log.
                    _file = null;
                }
            }
            // Listeners are called one line at a time, in order; a line a listener logs
            // itself reaches the outputs but not the listeners again.
            if (_inListener)
                return;
            _inListener = true;
            try
            {
                foreach (var listener in _listeners)
                {
                    try
                    {
                        listener(entry);
                    }
                    catch (Exception)
                    {
                        // A failing listener must not break logging for everyone else.
                    }
                }
            }
            finally
            {
                _inListener = false;
            }
        }
    }

    /// <summary>Registers a listener; it is called on the thread that logs, one line at a time.</summary>
    public static void AddListener(Action<LogEntry> listener)
    {
        lock (Gate)
            _listeners = [.. _listeners, listener];
    }

    public static void RemoveListener(Action<LogEntry> listener)
    {
        lock (Gate)
        {
            var index = Array.LastIndexOf(_listeners, listener);
            if (index < 0)
                return;
            var list = _listeners.ToList();
            list.RemoveAt(index);
            _listeners = [.. list];
        }
    }

    /// <summary>Appends every following line to <paramref name="path"/>; false when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (Gate)
            {
                _file?.Dispose();
                _file = writer;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Log: cannot open the log file " + path + ": " + e.Message);
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    static string Format(LogEntry entry) =>
        $"{entry.Time:HH:mm:ss.fff} [{LevelName(entry.Level)}] {entry.Message}";

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
