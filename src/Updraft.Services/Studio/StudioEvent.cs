using System.Text.Json.Nodes;

namespace Updraft.Services.Studio;

/// <summary>
/// One analytics event as the game sends it to the studio. The id is a UUID v7 made when the event is
/// put in the outbox, so however often a batch is sent the studio stores it once; the sequence number
/// counts the install's events, so gaps show what never arrived.
/// </summary>
public sealed record StudioEvent(
    Guid Id,
    string InstallId,
    string SessionId,
    long Seq,
    DateTimeOffset ClientTime,
    string Name,
    JsonObject? Params);
