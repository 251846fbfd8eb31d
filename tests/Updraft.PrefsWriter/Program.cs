// Writes round r into keys k0..k9 over and over; prints "ready" once the first round is stored.
using var db = LocalDatabase.Open(args[0]);
var store = new SqlitePreferenceStore(db);
for (var round = 1; ; round++)
{
    for (var k = 0; k < 10; k++) store.Write($"k{k}", PrefKind.Int, round);
    store.Write("text", PrefKind.String, new string((char)('a' + round % 26), 2000));
    if (round == 1) Console.Out.WriteLine("ready");
}
