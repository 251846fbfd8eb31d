/*
 * Reports the state of the outbox kept in a data folder's local database, as one JSON line on
 * standard output. With --flush it first uploads what waits, taking the address from the option or
 * else from app.json, and the key from app.json. Errors go to standard error, and the exit code
 * tells whether a flush failed.
 */
using System.CommandLine;
using System.Text.Json;
using Updraft.Services.Studio;

namespace Updraft.Desktop;

/// <summary>The `studio` command: what waits in a data folder's outbox, and (with --flush) sending it now.</summary>
public static class StudioCommand
{
    public static Command Create()
    {
        var dataDir = Cli.DataDirOption();
        var studio = new Option<string?>("--studio") { HelpName = "URL", Description = "the studio service (default: content/app.json's studioUrl)" };
        var flush = new Option<bool>("--flush") { Description = "send what waits now, before printing the counts" };
        var cmd = new Command("studio", "print the studio outbox's counts as one JSON line; --flush sends what waits first") { dataDir, studio, flush };
        cmd.SetAction(async (r, cancel) =>
        {
            var path = Path.Combine(r.GetValue(dataDir) ?? LocalDatabase.DefaultDataFolder(), LocalDatabase.FileName);
            // Checked before the outbox is opened, so a mistyped folder ends with a clear error.
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"error: no local database at {path}");
                return ExitCode.BadArguments;
            }
            var (appUrl, key) = AppStudioSettings();
            using var outbox = new Outbox(path);
            FlushResult? flushed = null;
            if (r.GetValue(flush))
            {
                // The address is parsed only for a flush, so a bad one does not stop a plain
                // count. The option wins over app.json.
                if (StudioSettings.ParseUrl(r.GetValue(studio) ?? appUrl, out var problem) is not { } url)
                {
                    Console.Error.WriteLine($"error: --studio: {problem}");
                    return ExitCode.BadArguments;
                }
                using var client = new StudioClient(url, key);
                // Uploader and client are both disposed at the end of this block, uploader first,
                // before the counts below are read.
                await using var uploader = new StudioUploader(outbox, client);
                flushed = await uploader.FlushAsync(cancel);
            }
            // Printed after a failed flush too, so the counts show what still waits. Without
            // --flush, sent and failure are null.
            Console.Out.WriteLine(JsonSerializer.Serialize(new
            {
                outbox = path,
                waiting = outbox.Count,
                last_seq = outbox.LastSeq,
                dropped = outbox.Dropped,
                rejected = outbox.Rejected,
                dropped_total = outbox.DroppedTotal,
                rejected_total = outbox.RejectedTotal,
                sent = flushed?.Sent,
                failure = flushed?.Failure == null ? null : $"{flushed.Failure}: {flushed.Problem}",
            }));
            // No flush counts as no failure, so a plain count ends with Done.
            return flushed?.Failure == null ? ExitCode.Done : ExitCode.UnexpectedFault;
        });
        return cmd;
    }

    /// <summary>The studio's address and key as content/app.json gives them (their defaults when it does not).</summary>
    static (string Url, string Key) AppStudioSettings()
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentSet.Locate(), "app.json")));
            var root = json.RootElement;
            // A missing or null property falls back on its own, so a file with only studioUrl
            // still gets the default key.
            return (root.TryGetProperty("studioUrl", out var u) && u.GetString() is { } url ? url : StudioSettings.DefaultUrl,
                root.TryGetProperty("studioIngestKey", out var k) && k.GetString() is { } key ? key : StudioSettings.DefaultIngestKey);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or DirectoryNotFoundException)
        {
            // A value of the wrong type, such as a number for studioUrl, throws
            // InvalidOperationException and lands here, so both settings revert to their defaults,
            // even if the other was valid.
            return (StudioSettings.DefaultUrl, StudioSettings.DefaultIngestKey);
        }
    }
}
