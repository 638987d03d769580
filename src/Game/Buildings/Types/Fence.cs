using Engine;
using Progress;
using QuestSystem;

namespace Buildings.Types;

/// <summary>
/// A wall segment (also a gate or a defence tower standing in the wall): its level gives its hit
/// points and the damage of the shooters on it, and at shown levels 7 and 17 it changes its look.
/// </summary>
public class Fence : UpgradeableBuilding
{
    /// <summary>Shown levels at which the wall takes its next look.</summary>
    public static readonly int[] LookLevels = [7, 17];

    public bool siegeWall;
    /// <summary>The look stages in order; all but the current one are kept inactive.</summary>
    public SceneObject[] visualLevels = [];
    public string giveInfo = "";
    public int hpMulitiplier;
    public int damageMulitiplier;

    [DoNotCopy] private int _visualIndex;

    public override string? BuildingInfoGive => giveInfo;

    protected override string LevelCaption => "LEVEL";

    /// <summary>The saved look stage (not clamped).</summary>
    public int VisualIndex => _visualIndex;

    protected override void Starting()
    {
        _visualIndex = PrefsKeys.FenceVisualIndex(Data._id).Read();
        ShowStage();
        UpdateStats();
        RaiseOfferCreated();
    }

    /// <summary>Rebuilds the published hit points and damage from the level, then announces them.</summary>
    public void UpdateStats()
    {
        var level = Data.Level;
        var bought = Bought;
        StatsInfo = new StatsInfo
        {
            StatsValues = [level * (float)hpMulitiplier, level * (float)damageMulitiplier],
            NextStats = bought ? [hpMulitiplier, damageMulitiplier] : [minLevel * hpMulitiplier, minLevel * damageMulitiplier],
        };
        RaiseStatsUpdated();
    }

    protected override void OnBoughtNow() => UpdateStats();

    protected override void AfterBuy()
        => QuestController.Instance?.RaiseQuestEvent(siegeWall ? QuestIds.BuildSiedgeWall : QuestIds.BuildWall, 1, true);

    protected override void LevelRaised()
    {
        UpdateStats();
        if (Array.IndexOf(LookLevels, ShownLevel) >= 0 && Bought) NextVisual();
    }

    protected override void AfterUpgrade() => QuestController.Instance?.RaiseQuestEvent(QuestIds.UpgradeWall, 1, true);

    /// <summary>Moves to the next look stage with the effect, and saves it at once.</summary>
    public void NextVisual()
    {
        foreach (var stage in visualLevels)
            if (stage is not null) stage.SetActive(false);
        PlayUpgradeEffect();
        _visualIndex++;
        PrefsKeys.FenceVisualIndex(Data._id).Write(_visualIndex);
        ShowStage();
    }

    // Only the saved stage is shown: a scene authored with several stages active must not show them all.
    private void ShowStage()
    {
        if (visualLevels.Length == 0) return;
        var shown = Math.Clamp(_visualIndex, 0, visualLevels.Length - 1);
        for (var i = 0; i < visualLevels.Length; i++)
            if (visualLevels[i] is { } stage) stage.SetActive(i == shown);
    }
}
