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

    public static void Write(LogLine line)
    {
        var label = line.Severity.ToString().ToLowerInvariant();
        if (!colour)
        {
            Console.Out.WriteLine($"{label}: {line.Text}");
            return;
        }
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

    public static void Trace(string text) => Console.Out.WriteLine($"trace: {text}");
}
