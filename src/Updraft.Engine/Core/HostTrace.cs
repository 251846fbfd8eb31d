namespace Updraft.Engine.Core;

/// <summary>
/// Lines for testers and scripts ("trace: ..." under --trace), apart from the game's log. Callers
/// test <see cref="Enabled"/> first, so nothing is formatted when nobody listens.
/// </summary>
public static class HostTrace
{
    // Enabled is read on a gate's or a pickup's frame from the first one on: it reads a plain count, so that
    // first read sets nothing up; the sinks' list is made with the first sink.
    static int listening;
    static List<Action<string>>? sinks;

    public static bool Enabled => listening > 0;

    public static void Write(string text)
    {
        if (sinks == null) return;
        for (var i = 0; i < sinks.Count; i++) sinks[i](text);
    }

    public static IDisposable Attach(Action<string> sink)
    {
        sinks ??= new();
        sinks.Add(sink);
        listening = sinks.Count;
        return new Detacher(sink);
    }

    sealed class Detacher(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            sinks!.Remove(sink);
            listening = sinks.Count;
        }
    }
}
