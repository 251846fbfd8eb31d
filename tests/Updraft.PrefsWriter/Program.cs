using Microsoft.Data.Sqlite;

// A second program on the game's data folder, for the storage tests:
//   DIR              writes round r into keys k0..k9 over and over; prints "ready" once the first round is stored
//   hold DIR         holds the database locked (BEGIN EXCLUSIVE) until its standard input closes; prints "locked"
//   hold-rollback DIR  the same on a database in rollback-journal mode, where even readers are shut out
//   hold-folder DIR  takes the data folder as a windowed game does (DataFolderLock) until stdin closes; prints "held"
if (args[0] == "hold-folder")
{
    using var hold = DataFolderLock.TryTake(args[1]);
    Console.Out.WriteLine(hold == null ? "taken" : "held");
    Console.In.ReadToEnd();
    return;
}
if (args[0] is "hold" or "hold-rollback")
{
    var path = Path.Combine(args[1], LocalDatabase.FileName);
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    using var cmd = connection.CreateCommand();
    if (args[0] == "hold-rollback")
    {
        cmd.CommandText = "PRAGMA journal_mode = DELETE";
        cmd.ExecuteNonQuery();
    }
    cmd.CommandText = "BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS held (n INTEGER); INSERT INTO held VALUES (1)";
    cmd.ExecuteNonQuery();
    Console.Out.WriteLine("locked");
    Console.In.ReadToEnd();
    return;
}

using var db = LocalDatabase.Open(args[0]);
var store = new SqlitePreferenceStore(db);
for (var round = 1; ; round++)
{
    for (var k = 0; k < 10; k++) store.Write($"k{k}", PrefKind.Int, round);
    store.Write("text", PrefKind.String, new string((char)('a' + round % 26), 2000));
    if (round == 1) Console.Out.WriteLine("ready");
}
