namespace App.Simulation;

/// <summary>
/// One night of a simulated run, from the morning before it to the moment its reward has landed:
/// what was bought that day counts as spent here, the night's pay and the day's quests as earned.
/// </summary>
public sealed record NightRow(
    int Played,
    int Map,
    int Night,
    int EnemyLevel,
    int WaveSize,
    bool Won,
    int KingHealth,
    int BuildingsFallen,
    int CoinsEarned,
    int CoinsSpent,
    int Coins,
    int PlayerLevel,
    int AlliesAlive,
    double GameSeconds,
    string Bought)
{
    public string Result => Won ? "won" : "lost";

    public static readonly string[] Header =
        ["played", "map", "night", "enemy level", "wave size", "result", "king health", "buildings fallen",
         "coins earned", "coins spent", "coins", "player level", "allies alive", "game seconds", "bought"];

    public string[] Cells()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return
        [
            Played.ToString(inv), (Map + 1).ToString(inv), Night.ToString(inv), EnemyLevel.ToString(inv), WaveSize.ToString(inv), Result,
            KingHealth.ToString(inv), BuildingsFallen.ToString(inv), CoinsEarned.ToString(inv), CoinsSpent.ToString(inv), Coins.ToString(inv),
            PlayerLevel.ToString(inv), AlliesAlive.ToString(inv), GameSeconds.ToString("0.0", inv), Bought,
        ];
    }
}
