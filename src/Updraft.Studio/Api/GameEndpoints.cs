using System.Security.Cryptography;
using System.Text.Json;
using Updraft.Services.Studio;
using Updraft.Studio.Access;
using Updraft.Studio.Experiments;
using Updraft.Studio.Ingest;

namespace Updraft.Studio.Api;

/// <summary>What the game calls: its config (definitions and its own variants) and its batches.</summary>
public static class GameEndpoints
{
    public static void MapGameEndpoints(this WebApplication app)
    {
        app.MapGet(StudioWire.ConfigPath, Config);
        app.MapPost(StudioWire.BatchPath, Batch);
    }

    static IResult Config(HttpContext context, Assigner assigner, string? install_id)
    {
        // Without an id (a player who gave no analytics consent keeps it at home) the answer is the
        // definitions alone, and the game assigns itself from them.
        if (install_id is not null && (install_id is not { Length: > 0 and <= StudioLimits.MaxIdLength } || install_id.Any(char.IsControl)))
            return Refuse(StatusCodes.Status400BadRequest, $"install_id: 1 to {StudioLimits.MaxIdLength} printable characters");
        var body = JsonSerializer.SerializeToUtf8Bytes(assigner.ConfigFor(install_id), StudioWire.Json);
        var etag = $"\"{Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12))}\"";
        context.Response.Headers.ETag = etag;
        context.Response.Headers.CacheControl = "no-cache";
        foreach (var asked in context.Request.Headers.IfNoneMatch)
        {
            if (asked is not null && asked.Split(',').Any(tag => tag.Trim() is var t && (t == etag || t == "*" || t == "W/" + etag)))
                return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.Bytes(body, "application/json");
    }

    static async Task<IResult> Batch(HttpContext context, StudioKeys keys, Ingestor ingestor, ILoggerFactory logs)
    {
        if (!keys.IsIngestKey(context.Request.Headers[StudioWire.KeyHeader].ToString()))
            return Refuse(StatusCodes.Status401Unauthorized, $"{StudioWire.KeyHeader}: a valid ingestion key is needed");
        CheckedBatch batch;
        try
        {
            using var body = await BodyReader.ReadAsync(context.Request, StudioLimits.MaxBodyBytes, context.RequestAborted);
            batch = BatchReader.Read(body.Bytes);
        }
        catch (BatchRefusedException e)
        {
            return Refuse(e.Status, e.Message);
        }
        try
        {
            return Results.Json(await ingestor.IngestAsync(batch), StudioWire.Json);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Nothing of the batch was kept (one transaction): the client keeps it and sends it again.
            logs.CreateLogger("Updraft.Studio.Store").LogError("the store did not take a batch: {Message}", e.Message);
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store could not take the batch; send it again later");
        }
    }

    public static IResult Refuse(int status, string reason) => Results.Json(new ErrorAnswer(reason), StudioWire.Json, statusCode: status);
}
