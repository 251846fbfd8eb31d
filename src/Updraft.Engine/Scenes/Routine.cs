using System.Collections;
using Updraft.Engine.Core;

namespace Updraft.Engine.Scenes;

/// <summary>Yield this to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a number of seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A resumable routine: each yield returns control until the next frame or the end of a wait.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    readonly Stack<IEnumerator> stack = new();
    float waitUntilGame = float.NegativeInfinity, waitUntilReal = float.NegativeInfinity;
    public bool Finished { get; private set; }

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public void Stop() => Finished = true;

    /// <summary>Runs the routine up to its next yield. Returns false once finished.</summary>
    internal bool Step()
    {
        if (Finished) return false;
        if (Time.GameTime < waitUntilGame || Time.RealtimeSinceStartup < waitUntilReal) return true;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                Finished = true;
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w: waitUntilGame = Time.GameTime + w.Seconds; waitUntilReal = float.NegativeInfinity; return true;
                case WaitForSecondsRealtime r: waitUntilReal = Time.RealtimeSinceStartup + r.Seconds; waitUntilGame = float.NegativeInfinity; return true;
                case IEnumerator nested: stack.Push(nested); continue;
                default: waitUntilGame = waitUntilReal = float.NegativeInfinity; return true;
            }
        }
        Finished = true;
        return false;
    }
}

/// <summary>All running routines, advanced once per frame after the per-frame hooks.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> running = new();
    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        // The first step runs at once, as far as its first yield.
        if (r.Step()) running.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.Stop();
    }

    internal void Tick()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.Finished) continue;
            if (!r.Owner.IsActiveAndEnabled) { if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) r.Stop(); continue; }
            r.Step();
        }
        running.RemoveAll(r => r.Finished);
    }

    internal void Clear() => running.Clear();
}
