using Engine.Persistence;

// Writes keys 0, 1, 2 … to the preference store at the given path and prints each number only
// after its write has returned, so a parent that kills this process knows which writes were committed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <database path> [count]");
    return 2;
}
var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : int.MaxValue;
using var store = new SqlitePreferenceStore(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open {args[0]}");
    return 1;
}
var stdout = Console.Out;
for (var i = 0; i < count; i++)
{
    store.SetInt("k" + i, i);
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;
