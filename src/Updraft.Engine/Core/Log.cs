/*
 * Passes each log line to the attached sinks, synchronously and on the caller's thread. Attach
 * returns a handle whose disposal removes the sink, and DetachAll drops them all at once.
 */
namespace Updraft.Engine.Core;

public enum LogSeverity { Info, Warning, Error }

public readonly record struct LogLine(LogSeverity Severity, string Text)
{
    public override string ToString() => $"{Severity.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>The engine's log. Lines go to every attached sink in the order written.</summary>
public static class Log
{
    static readonly List<Action<LogLine>> sinks = new();

    public static void Info(string text) => Write(LogSeverity.Info, text);
    public static void Warning(string text) => Write(LogSeverity.Warning, text);
    public static void Error(string text) => Write(LogSeverity.Error, text);

    public static void Write(LogSeverity severity, string text)
    {
        var line = new LogLine(severity, text);
        // Walks by index, so a sink may attach another during a write; a foreach would throw once
        // the list changed.
        for (var i = 0; i < sinks.Count; i++) sinks[i](line);
    }

    public static IDisposable Attach(Action<LogLine> sink)
    {
        sinks.Add(sink);
        return new Detacher(sink);
    }

    internal static void DetachAll() => sinks.Clear();

    sealed class Detacher(Action<LogLine> sink) : IDisposable
    {
        /// <summary>
        /// Does nothing if the sink is already gone, as after DetachAll.
        /// </summary>
        public void Dispose() => sinks.Remove(sink);
    }
}
