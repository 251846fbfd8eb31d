namespace Updraft.Engine.Triggers;

/// <summary>A job run once over the trigger events of a simulation, on one worker thread.</summary>
public interface ITriggerEventsJob
{
    void Execute(TriggerEvent triggerEvent);
}
