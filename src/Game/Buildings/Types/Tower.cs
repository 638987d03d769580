using Engine;
using Progress;
using QuestSystem;

namespace Buildings.Types;

/// <summary>The town hall: always standing and bought, without levels; its fall loses the night.</summary>
public class Tower : Building
{
    /// <summary>The name of the town hall's object, by which enemies pick it out.</summary>
    public const string ObjectName = "Tower";

    public int priceMultipier = 1;
    public string giveInfo = "";

    public override int MinLevel => 0;
    public override string? BuildingInfoGive => giveInfo;
    public override IUpgradeable? Upgradeable => null;
    protected override int PriceMultiplier => priceMultipier;

    // Bought at every start, so the hall stands from the first run on.
    protected override void Starting()
    {
        Data.Level = minLevel;
        Data.Bought = true;
        RaiseOfferCreated();
    }

    protected override void AfterBuy() => QuestController.Instance?.RaiseQuestEvent(QuestIds.BuildTownHall, 1, true);
}
