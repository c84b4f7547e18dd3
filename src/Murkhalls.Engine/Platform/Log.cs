namespace Murkhalls.Engine;

/// <summary>Plain log lines on the console. Tests can watch them through <see cref="Lines"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line (level, text), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Lines;

    /// <summary>When false nothing is written to the console (tests that log a lot).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warn(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    private static void Write(LogLevel level, string line)
    {
        if (ToConsole)
        {
            lock (Gate)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
        Lines?.Invoke(level, line);
    }
}

public enum LogLevel { Info, Warning, Error }
