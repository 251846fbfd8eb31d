using System.Runtime.InteropServices;
using System.Text.Json;

namespace Updraft.Engine.Storage;

/// <summary>
/// Changes the local database could not take yet, kept in a small file beside it so that neither the end of
/// a run nor a kill loses them. The file is replaced whole (written, synced, renamed over the old one), so
/// it reads as the old or the new list, never as half of one. The next start applies it before reading.
/// </summary>
public static class PendingJournal
{
    public const string FileName = "updraft.pending";

    public static string PathBeside(string databasePath) => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(databasePath)!, FileName);

    public sealed record Contents(List<(string key, PrefChange change)> Prefs, List<EventRecord> Events);

    /// <summary>Replaces the journal at <paramref name="path"/> with these changes (throws IOException and the like).</summary>
    internal static void Write(string path, IReadOnlyList<(string key, PrefChange change)> prefs, IEnumerable<EventRecord> events)
    {
        var temporary = path + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(file))
            {
                json.WriteStartObject();
                json.WriteStartArray("prefs");
                foreach (var (key, change) in prefs)
                {
                    json.WriteStartObject();
                    json.WriteString("key", key);
                    json.WriteString("op", change.Op.ToString().ToLowerInvariant());
                    if (!change.Deleted)
                    {
                        json.WriteNumber("kind", (int)change.Kind);
                        switch (change.Kind)
                        {
                            case PrefKind.Int: json.WriteNumber("int", change.Int); break;
                            // As its bits: JSON has no NaN or infinity.
                            case PrefKind.Float: json.WriteNumber("floatBits", BitConverter.SingleToInt32Bits(change.Float)); break;
                            default: json.WriteString("text", change.Text ?? ""); break;
                        }
                        if (change.Op == PrefOp.Lower) json.WriteNumber("expected", change.Expected);
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteStartArray("events");
                foreach (var e in events)
                {
                    json.WriteStartObject();
                    json.WriteString("at", e.At);
                    json.WriteString("sdk", e.Sdk);
                    json.WriteString("call", e.Call);
                    json.WriteString("args", e.Args);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        SyncFolder(System.IO.Path.GetDirectoryName(path)!);
    }

    /// <summary>The journal's changes, or null when there is none; throws <see cref="InvalidDataException"/> when it does not read.</summary>
    public static Contents? Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var prefs = new List<(string, PrefChange)>();
            foreach (var p in doc.RootElement.GetProperty("prefs").EnumerateArray())
            {
                var key = p.GetProperty("key").GetString()!;
                var op = Enum.Parse<PrefOp>(p.GetProperty("op").GetString()!, ignoreCase: true);
                if (op == PrefOp.Delete)
                {
                    prefs.Add((key, PrefChange.Removal));
                    continue;
                }
                var kind = (PrefKind)p.GetProperty("kind").GetInt32();
                var change = kind switch
                {
                    PrefKind.Int => PrefChange.OfInt(p.GetProperty("int").GetInt32()),
                    PrefKind.Float => PrefChange.OfFloat(BitConverter.Int32BitsToSingle(p.GetProperty("floatBits").GetInt32())),
                    PrefKind.String => PrefChange.Of(PrefKind.String, p.GetProperty("text").GetString() ?? ""),
                    _ => throw new InvalidDataException($"kind {(int)kind}"),
                };
                change = op switch
                {
                    PrefOp.Raise => PrefChange.Raising(change.Int),
                    PrefOp.Lower => PrefChange.Lowering(p.GetProperty("expected").GetInt32(), change.Int),
                    _ => change,
                };
                prefs.Add((key, change));
            }
            var events = new List<EventRecord>();
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                events.Add(new EventRecord(0, e.GetProperty("at").GetString()!, e.GetProperty("sdk").GetString()!, e.GetProperty("call").GetString()!, e.GetProperty("args").GetString()!));
            return new Contents(prefs, events);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException($"{path} does not read as a list of changes ({e.Message.TrimEnd('.')})", e);
        }
    }

    /// <summary>Removes the journal once the file holds all it had; the removal is synced like the writes.</summary>
    internal static void Delete(string path)
    {
        if (!File.Exists(path)) return;
        File.Delete(path);
        SyncFolder(System.IO.Path.GetDirectoryName(path)!);
    }

    // A rename is durable only once the folder's own entry list is on the disk.
    static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(folder, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc")] static extern int fsync(int fd);
    [DllImport("libc")] static extern int close(int fd);
}
