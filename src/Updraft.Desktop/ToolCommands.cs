using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Updraft.Desktop;

/// <summary>
/// The `events` and `prefs` commands: look into and edit the local database. They open it as the game does;
/// a read changes nothing on disk. Whatever the store's state, a command answers in one line and an exit code
/// of its own (<see cref="Cli"/>).
/// </summary>
public static class ToolCommands
{
    static string Folder(string? dataDir) => dataDir ?? LocalDatabase.DefaultDataFolder();

    /// <summary>Runs a tool's work; a store it cannot use ends it with one line and that problem's exit code.</summary>
    static int Guarded(Func<int> work)
    {
        // The storage's own lines (a damaged file set aside by a write) are shown as the game shows them.
        using var sink = Log.Attach(ConsoleLog.Write);
        try
        {
            return work();
        }
        catch (StoreAccessException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return e.Problem switch
            {
                StoreProblem.NotAFolder => ExitCode.BadArguments,
                StoreProblem.Locked => ExitCode.StoreLocked,
                StoreProblem.Damaged => ExitCode.StoreDamaged,
                _ => ExitCode.StoreUnusable,
            };
        }
    }

    /// <summary>A read of a folder where nothing is stored yet: says so (nothing is made) and answers from nothing.</summary>
    static void NothingStored(string folder) => Console.Error.WriteLine($"info: nothing is stored in {folder} yet");

    public static Command Events()
    {
        var dataDir = Cli.DataDirOption();
        var sdk = new Option<string?>("--sdk") { Description = "only the calls of this SDK" };
        var cmd = new Command("events", "print the recorded SDK calls, one JSON object a line") { dataDir, sdk };
        cmd.SetAction(r => Guarded(() =>
        {
            var folder = Folder(r.GetValue(dataDir));
            using var db = StoreAccess.OpenToRead(folder);
            if (db == null)
            {
                NothingStored(folder);
                return ExitCode.Done;
            }
            var filter = r.GetValue(sdk);
            var list = new List<EventRecord>();
            if (db.Has("events")) Read(() => EventLog.ReadRecords(db, list, filter), db.Path);
            var next = list.Count > 0 ? list[^1].Id : 0;
            list.AddRange(StoreAccess.WaitingEvents(db).Where(e => filter == null || e.Sdk == filter).Select(e => e with { Id = ++next }));
            foreach (var e in list)
                Console.Out.WriteLine(JsonSerializer.Serialize(new { id = e.Id, at = e.At, sdk = e.Sdk, call = e.Call, args = Args(e.Args) }));
            return ExitCode.Done;
        }));
        return cmd;
    }

    // A row edited by hand may hold arguments that are not JSON: they are shown as the text they are.
    static object Args(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return text;
        }
    }

    /// <summary>A query on an open file: a fault met while reading is the store's problem, said as such.</summary>
    static void Read(Action query, string path)
    {
        try
        {
            query();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            throw StoreAccess.Problem(e, path, reading: true);
        }
    }

    /// <summary>The stored rows as the game will read them: the file's, with the journal's waiting changes over them.</summary>
    static SortedDictionary<string, (object kind, object raw, (PrefKind kind, object value)? entry)> Rows(LocalDatabase db)
    {
        var rows = new SortedDictionary<string, (object, object, (PrefKind, object)?)>(StringComparer.Ordinal);
        if (db.Has("prefs")) Read(() =>
        {
            foreach (var (key, kind, raw, entry) in new SqlitePreferenceStore(db).Rows()) rows[key] = (kind, raw, entry);
        }, db.Path);
        foreach (var (key, change) in StoreAccess.Waiting(db))
        {
            var held = rows.TryGetValue(key, out var row) && row.Item3 is { Item1: PrefKind.Int, Item2: int i } ? i : (int?)null;
            var write = change.Op switch
            {
                PrefOp.Delete => false,
                PrefOp.Raise => held == null || held < change.Int,
                PrefOp.Lower => held == change.Expected,
                _ => true,
            };
            if (change.Deleted) rows.Remove(key);
            else if (write) rows[key] = ((long)change.Kind, change.Value, (change.Kind, change.Value));
        }
        return rows;
    }

    public static Command Prefs()
    {
        var dataDir = Cli.DataDirOption();
        var cmd = new Command("prefs", "list and edit stored preferences") { dataDir };
        dataDir.Recursive = true;

        var list = new Command("list", "list every entry");
        list.SetAction(r => Guarded(() =>
        {
            var folder = Folder(r.GetValue(dataDir));
            using var db = StoreAccess.OpenToRead(folder);
            if (db == null)
            {
                NothingStored(folder);
                return ExitCode.Done;
            }
            // One row a line whatever the keys hold: tabs, line breaks and backslashes are escaped; NULL is shown as such.
            foreach (var (key, (kind, raw, entry)) in Rows(db))
            {
                var kindName = kind is long k && Enum.IsDefined(typeof(PrefKind), (int)k) ? ((PrefKind)(int)k).ToString().ToLowerInvariant() : Format(kind);
                var shown = raw is DBNull ? "NULL" : Escape(entry is { } e ? Format(e.value) : Format(raw));
                Console.Out.WriteLine($"{Escape(key)}\t{kindName}\t{shown}");
            }
            return ExitCode.Done;
        }));

        var keyArg = new Argument<string>("KEY");
        var get = new Command("get", "print one entry") { keyArg };
        get.SetAction(r => Guarded(() =>
        {
            var key = r.GetValue(keyArg)!;
            using var db = StoreAccess.OpenToRead(Folder(r.GetValue(dataDir)));
            if (db == null || !Rows(db).TryGetValue(key, out var row) || row.entry is not { } e)
            {
                Console.Error.WriteLine($"error: no entry '{key}'");
                return 1;
            }
            Console.Out.WriteLine(Format(e.value));
            return ExitCode.Done;
        }));

        var setKey = new Argument<string>("KEY");
        var setValue = new Argument<string>("VALUE");
        var asInt = new Option<bool>("--int");
        var asFloat = new Option<bool>("--float");
        var asString = new Option<bool>("--string");
        var set = new Command("set", "store an entry of the given kind") { setKey, setValue, asInt, asFloat, asString };
        set.Validators.Add(r =>
        {
            var kinds = new[] { asInt, asFloat, asString }.Count(o => r.GetValue(o));
            if (kinds != 1) r.AddError("give exactly one of --int, --float, --string");
        });
        set.SetAction(r => Guarded(() =>
        {
            var key = r.GetValue(setKey)!;
            var text = r.GetValue(setValue)!;
            PrefChange change;
            if (r.GetValue(asInt))
            {
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return Refuse($"'{text}' is not a valid int");
                change = PrefChange.OfInt(i);
            }
            else if (r.GetValue(asFloat))
            {
                if (FloatProblem(text) is { } problem) return Refuse(problem);
                change = PrefChange.OfFloat(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
            else change = PrefChange.Of(PrefKind.String, text);
            using var db = StoreAccess.OpenToWrite(Folder(r.GetValue(dataDir)));
            StoreAccess.Write(db, key, change);
            return ExitCode.Done;
        }));

        var delKey = new Argument<string>("KEY");
        var delete = new Command("delete", "remove an entry") { delKey };
        delete.SetAction(r => Guarded(() =>
        {
            using var db = StoreAccess.OpenToWrite(Folder(r.GetValue(dataDir)));
            StoreAccess.Write(db, r.GetValue(delKey)!, PrefChange.Removal);
            return ExitCode.Done;
        }));

        cmd.Subcommands.Add(list);
        cmd.Subcommands.Add(get);
        cmd.Subcommands.Add(set);
        cmd.Subcommands.Add(delete);
        return cmd;
    }

    static int Refuse(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        return ExitCode.BadArguments;
    }

    /// <summary>
    /// Why a text cannot be stored as a float: not a number, not finite (NaN, an infinity, or too large, as
    /// 1e39), or a non-zero value too small for a float (it would be stored as 0).
    /// </summary>
    public static string? FloatProblem(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return $"'{text}' is not a valid float";
        if (!float.IsFinite(f)) return $"'{text}' is not a float that can be stored: a float holds finite values up to ±{float.MaxValue.ToString("R", CultureInfo.InvariantCulture)}";
        if (f == 0 && MantissaHasDigit(text)) return $"'{text}' is too small for a float: it would be stored as 0 (the smallest is {float.Epsilon.ToString("R", CultureInfo.InvariantCulture)})";
        return null;
    }

    static bool MantissaHasDigit(string text)
    {
        foreach (var c in text)
        {
            if (c is 'e' or 'E') break;
            if (c is >= '1' and <= '9') return true;
        }
        return false;
    }

    /// <summary>
    /// Backslashes must be doubled first. Done last, that step would also double the backslash just
    /// added for a tab, turning \t into \\t.
    /// </summary>
    static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    /// <summary>
    /// "R" writes a float so that parsing the text gives the same float back.
    /// </summary>
    static string Format(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
