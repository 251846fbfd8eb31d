namespace Updraft.Engine.Core;

/// <summary>
/// Lines for testers and scripts ("trace: ..." under --trace), apart from the game's log. Callers
/// test <see cref="Enabled"/> first, so nothing is formatted when nobody listens.
/// </summary>
public static class HostTrace
{
    // Enabled is read on a gate's or a pickup's frame from the first one on, so that first read must set
    // nothing up: the sinks' list is made with the first sink.
    static List<Action<string>>? sinks;

    public static bool Enabled => sinks is { Count: > 0 };

    public static void Write(string text)
    {
        if (sinks == null) return;
        for (var i = 0; i < sinks.Count; i++) sinks[i](text);
    }

    public static IDisposable Attach(Action<string> sink)
    {
        sinks ??= new();
        sinks.Add(sink);
        return new Detacher(sink);
    }

    sealed class Detacher(Action<string> sink) : IDisposable
    {
        public void Dispose() => sinks!.Remove(sink);
    }
}
