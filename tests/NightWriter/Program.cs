using Engine;
using Engine.Persistence;
using Game.Scenes;
using Night;
using WinLose;

// Plays one night of the real game scene headless, with progress saved in the data folder given as
// --data-dir, and prints "opened" once the win panel has opened (its rewards are promised by then).
// It then keeps playing, so a parent that kills it finds the game as a player closing it would.
if (args.Length < 2 || args[0] != "--data-dir")
{
    Console.Error.WriteLine("usage: NightWriter --data-dir <folder>");
    return 2;
}
Application.DataPath = Path.GetFullPath(args[1]);
var store = Prefs.OpenDefault();
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open the store in {Application.DataPath}");
    return 1;
}
Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));
GameAssets.Register(32);
var host = new HeadlessHost();
GameScenes.Register(host.World.Scenes);
host.LoadScene(GameScenes.Main);
host.Step();

var stdout = Console.Out;
var opened = false;
WinPanel.Opened += () =>
{
    opened = true;
    stdout.WriteLine("opened");
    stdout.Flush();
};
host.World.FindFirst<UiBattleController>()!.OnPressed();
for (var frame = 0; ; frame++)
{
    host.Step();
    // The king cannot fight here, so the wave falls to blows dealt through the enemies' own damage.
    if (Units.UnitContainer.Instance is { } registry)
        for (var i = registry.EnemyUnitsCollection.Count - 1; i >= 0; i--)
            if (i < registry.EnemyUnitsCollection.Count && registry.EnemyUnitsCollection[i] is Units.IDamagable enemy) enemy.TakeDamage(1e6f);
    // A night that never ends must not leave the parent waiting for ever.
    if (!opened && frame > 3000)
    {
        Console.Error.WriteLine("the win panel never opened");
        return 1;
    }
    // Past the night and the panel's delay, slow down: the parent is about to kill this process.
    if (frame > 1200) Thread.Sleep(5);
}
