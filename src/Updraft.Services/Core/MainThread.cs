namespace Updraft.Services.Core;

/// <summary>
/// Delivers the stand-ins' callbacks on the main thread, after a delay on the app's real-time clock
/// (which the headless host advances by its fixed frame time, so runs repeat exactly).
/// </summary>
public sealed class MainThread : IFrameService
{
    static MainThread? instance;
    readonly List<(float due, Action action)> queue = new();

    static MainThread Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = new MainThread();
            Runtime.Current.AddService(FrameStage.BeforeUpdate, instance);
            return instance;
        }
    }

    /// <summary>Runs <paramref name="action"/> in the first frame at least <paramref name="delay"/> real seconds from now.</summary>
    public static void After(float delay, Action action) => Instance.queue.Add((Time.RealtimeSinceStartup + delay, action));

    public static int Pending => instance?.queue.Count ?? 0;

    public void Tick()
    {
        var now = Time.RealtimeSinceStartup;
        var n = queue.Count;
        for (var i = 0; i < n && i < queue.Count; i++)
        {
            if (queue[i].due > now) continue;
            var action = queue[i].action;
            queue.RemoveAt(i);
            i--;
            n--;
            try { action(); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
    }

    public void Shutdown()
    {
        queue.Clear();
        if (instance == this) instance = null;
    }

    [ResetOnBoot]
    static void Reset() => instance = null;
}
