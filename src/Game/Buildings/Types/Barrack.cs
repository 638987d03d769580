using Engine;
using Engine.Resources;
using Progress;
using QuestSystem;
using R3;
using Unit = Units.Unit;
using Units;
using Units.Allies;

namespace Buildings.Types;

/// <summary>A building that recruits one kind of allied unit; its squad grows with its level.</summary>
public class Barrack : UpgradeableBuilding
{
    /// <summary>The frames a barrack that was bought before the scene started waits before announcing itself.</summary>
    public const int StartDelayFrames = 5;

    /// <summary>The unit it recruits, by kind ("Peasant", "Archer", "SwordMan", "Cavalry", "Mage", "Balista").</summary>
    public string unitKind = "";
    public string giveInfo = "";
    /// <summary>Shown levels per additional unit (1 or more).</summary>
    public int everyXOne = 1;

    /// <summary>The template of the unit it recruits; by default the registered model of <see cref="unitKind"/>.</summary>
    public Unit? unitPrefab;

    /// <summary>The barrack was bought, or a bought barrack has started.</summary>
    public static event Action<Barrack>? Inited;

    internal static void RaiseInited(Barrack barrack) => Inited?.Invoke(barrack);

    public override string? BuildingInfoGive => giveInfo;

    /// <summary>The unit it recruits; its class tells the barrack's kind.</summary>
    public Unit? UnitPrefab => unitPrefab ??= string.IsNullOrEmpty(unitKind) ? null : Assets.Load<SceneObject>(unitKind)?.GetComponent<Unit>();

    /// <summary>The health of the barrack's own object, looked up on its first frame.</summary>
    public IDestroyable? Destroyable { get; private set; }

    /// <summary>The first unit of the barrack's squad, which the unit panel shows a copy of; none before its squad exists.</summary>
    public override SceneObject? DemoVisual => AlliesSpawnerController.Instance?.SpawnerOf(this)?.FirstUnit?.SceneObject;

    /// <summary>Swordsmen and cavalry start with one more unit.</summary>
    public int OffsetCount => unitKind is "SwordMan" or "Cavalry" ? 1 : 0;

    public int UnitCount => CountAt(ShownLevel);

    public int NextUnitCount => CountAt(ShownLevel + 1);

    private int CountAt(int shown) => (int)MathF.Ceiling(shown / (float)Math.Max(1, everyXOne) + 0.1f) + OffsetCount;

    protected override bool ChargeBeforeNotice => false;

    protected override void Starting()
    {
        Destroyable = GetComponent<IDestroyable>();
        base.Starting();
    }

    protected override void StartedBought()
        => GameTime.AfterFrames(StartDelayFrames).Subscribe(_ => RaiseInited(this)).AddTo(this);

    protected override void AfterBuy()
    {
        RaiseInited(this);
        if (BuildEvent is { } id) QuestController.Instance?.RaiseQuestEvent(id, 1, true);
    }

    protected override void AfterUpgrade()
    {
        if (UpgradeEvent is { } id) QuestController.Instance?.RaiseQuestEvent(id, 1, true);
    }

    private string? BuildEvent => unitKind switch
    {
        "Peasant" => QuestIds.BuildPeasantBarrack,
        "Archer" => QuestIds.BuildShootingRange,
        "Balista" => QuestIds.BuildWorkshop,
        "SwordMan" => QuestIds.BuildBarracks,
        "Cavalry" => QuestIds.BuildStabling,
        _ => null,
    };

    private string? UpgradeEvent => unitKind switch
    {
        "Peasant" => QuestIds.UpgradePeasant,
        "Archer" => QuestIds.UpgradeArchers,
        "Balista" => QuestIds.UpgradeBallista,
        "SwordMan" => QuestIds.UpgradeSwordsman,
        "Cavalry" => QuestIds.UpgradeCavalry,
        _ => null,
    };
}
