using System.Text.Json;
using System.Text.Json.Serialization;

namespace Updraft.Services.Studio;

/// <summary>
/// What goes over the wire between the game and the studio, as JSON with snake_case names:
/// <c>POST /v1/batch</c> takes a <see cref="BatchRequest"/> (gzip accepted) with the ingestion key in
/// <c>X-Updraft-Key</c> and answers a <see cref="BatchResponse"/>, one result per event in order;
/// <c>GET /v1/config?install_id=ID</c> answers a <see cref="ConfigResponse"/> with an ETag.
/// </summary>
public static class StudioWire
{
    public const string KeyHeader = "X-Updraft-Key";
    public const string BatchPath = "/v1/batch";
    public const string ConfigPath = "/v1/config";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

/// <summary>
/// A batch of one install's events. Platform and app version are the install's, stored with every
/// event; dropped counts the events the client's bounded outbox had to let go since its last contact.
/// </summary>
public sealed record BatchRequest(string Platform, string AppVersion, long Dropped, long Rejected, IReadOnlyList<StudioEvent> Events);

public static class EventStatus
{
    public const string Stored = "stored";
    public const string Duplicate = "duplicate";
    public const string Rejected = "rejected";
}

/// <summary>One event's fate: stored, duplicate (already stored), or rejected naming the field and why.</summary>
public sealed record EventResult(int Index, string Status, string? Field = null, string? Reason = null);

public sealed record BatchResponse(IReadOnlyList<EventResult> Results);

/// <summary>An experiment as the game receives it, enough to assign offline.</summary>
public sealed record ExperimentConfig(string Key, string Seed, bool Running, double Coverage, IReadOnlyList<Variant> Variants);

/// <summary>
/// The definitions, and for this install the value of each A/B setting the studio decides (the
/// variant's value; a player keeps the variant they were first exposed to) with the variant's name.
/// </summary>
public sealed record ConfigResponse(IReadOnlyList<ExperimentConfig> Experiments, IReadOnlyDictionary<string, string> Variables, IReadOnlyDictionary<string, string> Variants);
