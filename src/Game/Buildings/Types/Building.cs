using Coins;
using DSystem.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Helpers;

namespace Buildings.Types;

/// <summary>
/// What every building the player pays for shares: its saved record, the built model and the empty
/// plot switched by the bought flag, the card texts and pictures, the price rule and its guards, and
/// its own copy of the shared build effect.
/// </summary>
[Inject]
public abstract class Building : Behaviour, IBuyable
{
    [Inject] protected BuildingData? _data;
    [Inject] protected BuildingsGeneralSettings? _settings;

    /// <summary>The built model, hidden until bought.</summary>
    public Transform? visual;
    /// <summary>The empty plot shown while the building is not bought.</summary>
    public SceneObject? buy;
    /// <summary>What carves the walkable ground while the building stands; switched off while it is an empty plot.</summary>
    public SceneObject? blocker;

    /// <summary>Sprite names: colour card picture, greyed picture, type badge.</summary>
    public string icon = "", bwIcon = "", iconType = "";
    public string buildingName = "", description = "";
    public int priceMultiplaier = 1;
    public int minLevel;
    public int maxLevel;

    [DoNotCopy] protected ParticleEffect? _upgradeFX;
    // Frame of the last purchase or upgrade: a double press lands both in one frame and must count once.
    [DoNotCopy] private long _actedFrame = -1;

    public event Action? OfferCreated;
    public event Action? OnBuy;

    /// <summary>The building's record; looked up on the object when no injector filled it.</summary>
    public BuildingData Data => _data ??= GetComponent<BuildingData>() ?? MissingData();

    public virtual int BuyPrice => Formulas.GetBuy(minLevel, PriceMultiplier);
    public virtual int MinLevel => minLevel;
    public string BuildingName => buildingName;
    public string BuildingDescription => description;
    public virtual string? BuildingInfoGive => null;
    public Sprite? Icon => SpriteNamed(icon);
    public Sprite? BwIcon => SpriteNamed(bwIcon);
    public Sprite? IconType => SpriteNamed(iconType);
    public abstract IUpgradeable? Upgradeable { get; }
    public bool Bought => Data.Bought;

    /// <summary>The multiplier the price rule uses.</summary>
    protected virtual int PriceMultiplier => priceMultiplaier;

    /// <summary>The building's copy of the build effect (made on its first frame).</summary>
    public ParticleEffect? UpgradeEffect => _upgradeFX;

    /// <summary>Not bought yet, affordable, and not already acted on this frame.</summary>
    public bool CanBuy => !Bought && CoinData.PlayerCoinsCount >= BuyPrice && _actedFrame != Time.FrameCount;

    protected override void OnFirstFrame()
    {
        _upgradeFX = BuildingsGeneralSettings.CopyUnder(_settings?.UpgradeTemplate, Transform);
        Starting();
        ShowBought(Bought);
        if (Bought) StartedBought();
    }

    /// <summary>Runs on the first frame before the bought state is shown: offers itself by default.</summary>
    protected virtual void Starting() => RaiseOfferCreated();

    /// <summary>A building that was already bought when the scene started.</summary>
    protected virtual void StartedBought() { }

    public void Buy()
    {
        if (!CanBuy) return;
        _actedFrame = Time.FrameCount;
        var price = BuyPrice;
        Data.Level = minLevel;
        Data.Bought = true;
        ShowBought(true);
        OnBoughtNow();
        if (visual is not null) BuildingAnimator.Animate(visual, PlayUpgradeEffect);
        CoinData.SubtractPlayerCoin(price);
        OnBuy?.Invoke();
        AfterBuy();
    }

    /// <summary>Runs right after the purchase is recorded and shown, before the coins are taken.</summary>
    protected virtual void OnBoughtNow() { }

    /// <summary>Runs last in a purchase: quest events and announcements of the kind.</summary>
    protected virtual void AfterBuy() { }

    public void CreateOffer() => RaiseOfferCreated();

    protected void RaiseOfferCreated() => OfferCreated?.Invoke();

    /// <summary>Shows the model or the empty plot, and carves only for a standing building.</summary>
    public virtual void ShowBought(bool bought)
    {
        if (buy is not null) buy.SetActive(!bought);
        if (visual is not null) visual.SceneObject.SetActive(bought);
        if (blocker is not null) blocker.SetActive(bought);
    }

    public void PlayUpgradeEffect()
    {
        if (EngineObject.IsAlive(_upgradeFX)) _upgradeFX!.Play();
    }

    /// <summary>For upgrades: claims this frame, or says another purchase or upgrade already did.</summary>
    protected bool ClaimFrame()
    {
        if (_actedFrame == Time.FrameCount) return false;
        _actedFrame = Time.FrameCount;
        return true;
    }

    protected bool NotActedThisFrame => _actedFrame != Time.FrameCount;

    // A building without a record would share the keys of every other such building: give it a private one.
    private BuildingData MissingData()
    {
        Log.Error($"Building '{SceneObject.Name}' has no BuildingData; its progress is not kept.", this);
        var data = SceneObject.AddComponent<BuildingData>();
        data._id = "unsaved-" + Guid.NewGuid().ToString("D");
        return data;
    }

    private static Sprite? SpriteNamed(string name) => string.IsNullOrEmpty(name) ? null : Assets.Load<Sprite>(name);
}

/// <summary>A building with levels from <c>minLevel</c> to <c>maxLevel</c>, each upgrade priced by the one price rule.</summary>
public abstract class UpgradeableBuilding : Building, IUpgradeable
{
    // Allies listen here and rejoin with every life: a plain event would re-copy its list each time.
    [DoNotCopy] private readonly CallbackList _onUpgrade = new(16);

    public event Action? OnUpgrade
    {
        add => _onUpgrade.Add(value);
        remove => _onUpgrade.Remove(value);
    }

    public event Action? StatsUpdated;

    public override IUpgradeable? Upgradeable => this;
    public virtual SceneObject? DemoVisual => null;
    public virtual StatsInfo StatsInfo { get; set; }

    /// <summary>"LEVEL:" for most buildings; walls read "LEVEL".</summary>
    protected virtual string LevelCaption => "LEVEL:";

    public (int level, int price, string caption, bool maxed, int minLevel) Levels
    {
        get
        {
            var level = Data.Level;
            return (level, Formulas.GetBuy(level, PriceMultiplier), LevelCaption, level >= maxLevel, minLevel);
        }
    }

    /// <summary>The level as the player reads it: 1 right after purchase.</summary>
    public int ShownLevel => Data.Level - minLevel + 1;

    /// <summary>Bought, below the top, affordable, and not already acted on this frame.</summary>
    public bool CanUpgrade
    {
        get
        {
            if (!Bought || !NotActedThisFrame) return false;
            var (_, price, _, maxed, _) = Levels;
            return !maxed && CoinData.PlayerCoinsCount >= price;
        }
    }

    public void Upgrade()
    {
        if (!CanUpgrade || !ClaimFrame()) return;
        var price = Levels.price;
        Data.Level += 1;
        LevelRaised();
        if (ChargeBeforeNotice) CoinData.SubtractPlayerCoin(price);
        _onUpgrade.Invoke();
        if (!ChargeBeforeNotice) CoinData.SubtractPlayerCoin(price);
        AfterUpgrade();
    }

    /// <summary>Most buildings take the coins before announcing the upgrade; barracks let their squad see the old balance.</summary>
    protected virtual bool ChargeBeforeNotice => true;

    /// <summary>Runs right after the level is written: stats and looks follow it.</summary>
    protected virtual void LevelRaised() { }

    /// <summary>Runs last in an upgrade: quest events.</summary>
    protected virtual void AfterUpgrade() { }

    protected void RaiseStatsUpdated() => StatsUpdated?.Invoke();
}
