using Coins;
using Helpers;
using Progress;
using QuestSystem;
using WinLose;

namespace Buildings.Types;

/// <summary>Pays a fixed sum for every won night, tripling at every fifth level.</summary>
public class Farm : CoinProducer
{
    public const int IncomePerPayWall = 30;

    private bool _paying;

    /// <summary>Coins paid for one won night at the current level.</summary>
    public override int Income => (int)Math.Min((long)Formulas.GetPayWall(Data.Level) * IncomePerPayWall, int.MaxValue);

    protected override void StartedBought() => StartPaying();

    protected override void OnBoughtNow() => StartPaying();

    protected override void AfterBuy() => QuestController.Instance?.RaiseQuestEvent(QuestIds.BuildFarm, 1, true);

    protected override void AfterUpgrade() => QuestController.Instance?.RaiseQuestEvent(QuestIds.UpgradeFarm, 1, true);

    protected override void OnDestroyed()
    {
        if (_paying) WinLoseManager.GameWon -= Pay;
        _paying = false;
    }

    private void StartPaying()
    {
        if (_paying) return;
        _paying = true;
        WinLoseManager.GameWon += Pay;
    }

    private void Pay() => CoinData.AddPlayerCoin(Income);
}
