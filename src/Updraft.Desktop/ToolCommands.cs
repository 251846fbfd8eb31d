using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Updraft.Desktop;

/// <summary>The `events` and `prefs` commands: look into and edit the local database.</summary>
public static class ToolCommands
{
    static string Folder(string? dataDir) => dataDir ?? LocalDatabase.DefaultDataFolder();

    public static Command Events()
    {
        var dataDir = Cli.DataDirOption();
        var sdk = new Option<string?>("--sdk") { Description = "only the calls of this SDK" };
        var cmd = new Command("events", "print the recorded SDK calls, one JSON object a line") { dataDir, sdk };
        cmd.SetAction(r =>
        {
            using var db = LocalDatabase.Open(Folder(r.GetValue(dataDir)));
            foreach (var e in new EventLog(db).Read(r.GetValue(sdk)))
                Console.Out.WriteLine(JsonSerializer.Serialize(new { id = e.Id, at = e.At, sdk = e.Sdk, call = e.Call, args = JsonDocument.Parse(e.Args).RootElement }));
            return ExitCode.Done;
        });
        return cmd;
    }

    public static Command Prefs()
    {
        var dataDir = Cli.DataDirOption();
        var cmd = new Command("prefs", "list and edit stored preferences") { dataDir };
        dataDir.Recursive = true;

        var list = new Command("list", "list every entry");
        list.SetAction(r =>
        {
            using var db = LocalDatabase.Open(Folder(r.GetValue(dataDir)));
            // One row a line whatever the keys hold: tabs, line breaks and backslashes are escaped; NULL is shown as such.
            foreach (var (key, kind, raw, entry) in new SqlitePreferenceStore(db).Rows())
            {
                var kindName = kind is long k && Enum.IsDefined(typeof(PrefKind), (int)k) ? ((PrefKind)(int)k).ToString().ToLowerInvariant() : Format(kind);
                var shown = raw is DBNull ? "NULL" : Escape(entry is { } e ? Format(e.value) : Format(raw));
                Console.Out.WriteLine($"{Escape(key)}\t{kindName}\t{shown}");
            }
            return ExitCode.Done;
        });

        var keyArg = new Argument<string>("KEY");
        var get = new Command("get", "print one entry") { keyArg };
        get.SetAction(r =>
        {
            using var db = LocalDatabase.Open(Folder(r.GetValue(dataDir)));
            if (new SqlitePreferenceStore(db).Read(r.GetValue(keyArg)!) is not { } e)
            {
                Console.Error.WriteLine($"error: no entry '{r.GetValue(keyArg)}'");
                return 1;
            }
            Console.Out.WriteLine(Format(e.value));
            return ExitCode.Done;
        });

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
        set.SetAction(r =>
        {
            var key = r.GetValue(setKey)!;
            var text = r.GetValue(setValue)!;
            (PrefKind kind, object? value) entry = r.GetValue(asInt)
                ? (PrefKind.Int, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null)
                : r.GetValue(asFloat)
                    ? (PrefKind.Float, float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null)
                    : (PrefKind.String, text);
            if (entry.value == null)
            {
                Console.Error.WriteLine($"error: '{text}' is not a valid {entry.kind.ToString().ToLowerInvariant()}");
                return ExitCode.BadArguments;
            }
            using var db = LocalDatabase.Open(Folder(r.GetValue(dataDir)));
            new SqlitePreferenceStore(db).Write(key, entry.kind, entry.value);
            return ExitCode.Done;
        });

        var delKey = new Argument<string>("KEY");
        var delete = new Command("delete", "remove an entry") { delKey };
        delete.SetAction(r =>
        {
            using var db = LocalDatabase.Open(Folder(r.GetValue(dataDir)));
            new SqlitePreferenceStore(db).Delete(r.GetValue(delKey)!);
            return ExitCode.Done;
        });

        cmd.Subcommands.Add(list);
        cmd.Subcommands.Add(get);
        cmd.Subcommands.Add(set);
        cmd.Subcommands.Add(delete);
        return cmd;
    }

    static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    static string Format(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
