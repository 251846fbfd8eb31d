using System.Text;
using Updraft.Engine.UI;

namespace Updraft.Desktop;

/// <summary>
/// Writes log lines to standard output as "info: TEXT", markup included; on a terminal the markup
/// is shown as colour instead.
/// </summary>
public static class ConsoleLog
{
    static readonly bool colour = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;

    // The plain line is put together here and written in one call, so lines from two threads never mix and a
    // line costs no new string.
    static readonly Lock plainLock = new();
    static char[] plain = new char[256];

    public static void Write(LogLine line)
    {
        if (!colour)
        {
            WritePlain(Console.Out, line);
            return;
        }
        var label = Label(line.Severity);
        var sb = new StringBuilder();
        sb.Append(line.Severity switch { LogSeverity.Error => "\e[31m", LogSeverity.Warning => "\e[33m", _ => "" }).Append(label).Append(":\e[0m ");
        foreach (var run in RichText.Parse(line.Text))
        {
            if (run.Bold) sb.Append("\e[1m");
            if (run.Color is { } c) sb.Append($"\e[38;2;{(int)(c.r * 255)};{(int)(c.g * 255)};{(int)(c.b * 255)}m");
            sb.Append(run.Text).Append("\e[0m");
        }
        Console.Out.WriteLine(sb.ToString());
    }

    /// <summary>Writes "LABEL: TEXT" and a line end to <paramref name="output"/> in one call.</summary>
    public static void WritePlain(TextWriter output, LogLine line)
    {
        var label = Label(line.Severity);
        lock (plainLock)
        {
            var length = label.Length + 2 + line.Text.Length;
            if (plain.Length < length) plain = new char[Math.Max(length, plain.Length * 2)];
            label.CopyTo(plain);
            plain[label.Length] = ':';
            plain[label.Length + 1] = ' ';
            line.Text.CopyTo(plain.AsSpan(label.Length + 2));
            output.WriteLine(plain.AsSpan(0, length));
        }
    }

    static string Label(LogSeverity severity) => severity switch
    {
        LogSeverity.Info => "info",
        LogSeverity.Warning => "warning",
        LogSeverity.Error => "error",
        _ => severity.ToString().ToLowerInvariant(),
    };

    public static void Trace(string text) => Console.Out.WriteLine($"trace: {text}");
}
