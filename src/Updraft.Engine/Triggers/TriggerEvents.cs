namespace Updraft.Engine.Triggers;

/// <summary>
/// The trigger events of the last physics frame, each pair once. Valid until the next step; safe to read
/// from a job, since stepping only happens between system updates.
/// </summary>
public readonly struct TriggerEvents
{
    readonly TriggerEvent[] events;
    readonly int count;

    internal TriggerEvents(TriggerEvent[] events, int count)
    {
        this.events = events;
        this.count = count;
    }

    public int Length => count;
    public TriggerEvent this[int index] => AsSpan()[index];
    public ReadOnlySpan<TriggerEvent> AsSpan() => events is null ? default : events.AsSpan(0, count);
    public ReadOnlySpan<TriggerEvent>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}
