namespace Updraft.Engine.Core;

/// <summary>
/// Lines for testers and scripts ("trace: ..." under --trace), apart from the game's log. Callers
/// test <see cref="Enabled"/> first, so nothing is formatted when nobody listens.
/// </summary>
public static class HostTrace
{
    static readonly List<Action<string>> sinks = new();

    public static bool Enabled => sinks.Count > 0;

    public static void Write(string text)
    {
        for (var i = 0; i < sinks.Count; i++) sinks[i](text);
    }

    public static IDisposable Attach(Action<string> sink)
    {
        sinks.Add(sink);
        return new Detacher(sink);
    }

    sealed class Detacher(Action<string> sink) : IDisposable
    {
        public void Dispose() => sinks.Remove(sink);
    }
}
