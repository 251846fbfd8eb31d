/*
 * Checks the exact text ConsoleLog.WritePlain produces for a log line, and that writing the same
 * line again and again allocates no memory.
 */
namespace Updraft.Desktop.Tests;

public class ConsoleLogTests
{
    [Theory]
    [InlineData(LogSeverity.Info, "Gate", "info: Gate")]
    [InlineData(LogSeverity.Warning, "<b>Level Started:    </b><color=yellow>01</color>", "warning: <b>Level Started:    </b><color=yellow>01</color>")]
    [InlineData(LogSeverity.Error, "", "error: ")]
    public void A_plain_line_reads_label_colon_text(LogSeverity severity, string text, string expected)
    {
        var output = new StringWriter();
        ConsoleLog.WritePlain(output, new LogLine(severity, text));
        // A second, much longer line must come out whole, right after the first. Its label is cut
        // from the expected text up to the first colon and space: "info: Gate" has its colon at 4,
        // so the first 6 characters, "info: ", are kept.
        ConsoleLog.WritePlain(output, new LogLine(severity, new string('x', 300) + text));
        Assert.Equal(expected + output.NewLine + expected[..(expected.IndexOf(':') + 2)] + new string('x', 300) + text + output.NewLine, output.ToString());
    }

    [Fact]
    public void A_fixed_line_costs_the_sink_nothing()
    {
        using var output = TextWriter.Synchronized(new StreamWriter(Stream.Null) { AutoFlush = true });
        var line = new LogLine(LogSeverity.Info, "Multiplier Triggered = 3X");
        // Written once before measuring, so one-time costs such as JIT compilation stay out of the
        // count.
        ConsoleLog.WritePlain(output, line);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) ConsoleLog.WritePlain(output, line);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
