using Updraft.Services.Studio;
using Updraft.Studio.Experiments;
using Updraft.Studio.Store;

namespace Updraft.Studio.Ingest;

/// <summary>
/// Takes a checked batch into the store and answers one result per event. The service stamps its own
/// receive time beside the client's; exposures to experiments in force become first exposures (kept
/// once per experiment, seed and install) in the same transaction as the events.
/// </summary>
public sealed class Ingestor(IEventStore store, Assigner assigner, TimeProvider time)
{
    public async Task<BatchResponse> IngestAsync(CheckedBatch batch)
    {
        var events = new IncomingEvent[batch.Events.Count];
        var exposures = new List<FirstExposure>();
        for (var i = 0; i < events.Length; i++)
        {
            var checkedEvent = batch.Events[i];
            events[i] = checkedEvent.Event;
            if (checkedEvent.Experiment is not { } key || assigner.Resolve(key, checkedEvent.Variant!) is not var (experiment, variant)) continue;
            var e = checkedEvent.Event;
            var earlier = exposures.FindIndex(x => x.Experiment == key && x.InstallId == e.InstallId);
            var exposure = new FirstExposure(e.Id, key, experiment.Seed, e.InstallId, variant.Name, e.ClientTime);
            if (earlier < 0) exposures.Add(exposure);
            else if (e.ClientTime < exposures[earlier].ClientTime) exposures[earlier] = exposure;
        }

        var loss = batch.Dropped > 0 || batch.Rejected > 0
            ? new ClientLoss(LossKey(batch), events.Length > 0 ? events[0].InstallId : null, batch.Dropped, batch.Rejected)
            : null;
        var stored = await store.StoreAsync(new IngestBatch(time.GetUtcNow(), batch.Platform, batch.AppVersion, events, exposures, loss));

        var results = batch.Results;
        for (var i = 0; i < events.Length; i++)
        {
            var index = batch.Events[i].Index;
            results[index] = new EventResult(index, stored[i] ? EventStatus.Stored : EventStatus.Duplicate);
        }
        return new BatchResponse(results!);
    }

    // A batch sent again after a lost answer starts with the same event, so its losses are counted once;
    // a report with no event in it has nothing to be known again by.
    static Guid LossKey(CheckedBatch batch) => batch.Events.Count > 0 ? batch.Events[0].Event.Id : Guid.CreateVersion7();
}
