using Coins;
using Engine;
using Engine.Persistence;

// Earns coins one at a time through the game's coin balance, saved in the data folder given as
// --data-dir, and prints each balance only after the coin was added, so a parent that kills this
// process knows which balances were committed.
if (args.Length < 2 || args[0] != "--data-dir")
{
    Console.Error.WriteLine("usage: CoinWriter --data-dir <folder> [coins]");
    return 2;
}
var coins = args.Length > 2 && int.TryParse(args[2], out var n) && n > 0 ? n : int.MaxValue;
Application.DataPath = Path.GetFullPath(args[1]);
// As the game does: one copy per data folder, or two balances kept in memory overwrite each other.
using var folderLock = DataFolderLock.TryAcquire(Application.DataPath, out var heldBy);
if (folderLock is null)
{
    Console.Error.WriteLine($"already running with {Application.DataPath} ({heldBy} is held)");
    return 3;
}
var store = Prefs.OpenDefault();
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open the store in {Application.DataPath}");
    return 1;
}
var stdout = Console.Out;
for (var i = 0; i < coins; i++)
{
    CoinData.AddPlayerCoin(1);
    stdout.WriteLine(CoinData.PlayerCoinsCount);
    stdout.Flush();
}
Prefs.Close();
return 0;
