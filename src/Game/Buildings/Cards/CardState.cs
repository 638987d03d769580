using System.Globalization;
using Buildings.Types;
using Utils;

namespace Buildings;

/// <summary>
/// What a building's card and its panel show, worked out from the building, the balance and the
/// player's level alone, so the card, the panel and the tab's bubble always agree.
/// </summary>
public readonly record struct CardState(int Price, bool Bought, bool Top, bool Locked, bool HasLevels, int ShownLevel, int MinLevel, bool IsBarrack, int Coins)
{
    public const string MaxText = "Max";
    /// <summary>What an upgrade adds, in green dark enough to read on the light panels.</summary>
    public static readonly Engine.Color IncrementGreen = new(0.16f, 0.6f, 0.2f);
    public const string LevelRequiredFormat = "Level {0} Required";

    public static CardState Of(IBuyable building, int coins, int playerLevel)
    {
        var u = building.Upgradeable;
        var bought = building.Bought;
        var barrack = building is Barrack;
        var levels = u?.Levels;
        var price = u is not null && bought ? levels!.Value.price : building.BuyPrice;
        var top = bought ? barrack || u is null || levels!.Value.maxed : u is not null && levels!.Value.maxed;
        var min = building.MinLevel;
        // An unbought building reads level 0 from the store, so it shows 1 − its minimum level.
        var shown = levels is { } l ? l.level - l.minLevel + 1 : 0;
        return new CardState(price, bought, top, playerLevel < min, u is not null, shown, min, barrack, coins);
    }

    public bool Affordable => Coins >= Price;

    /// <summary>The card can be acted on now: unlocked, affordable and not finished.</summary>
    public bool Updatable => !Locked && Affordable && !Top;

    public bool ShowLevelBadge => !Locked && HasLevels && ShownLevel > 0 && !Top;
    public bool ShowUpArrow => HasLevels && !Top && !Locked && ShownLevel > 0 && !IsBarrack;
    public bool ShowNewSticker => !Locked && ShownLevel <= 0 && !Top;
    public bool ShowLock => Locked && !Top;
    public bool Interactable => !Locked && !Top;
    /// <summary>Red marks a price the player cannot pay yet; locked and finished cards stay white.</summary>
    public bool PriceIsRed => !(Locked || Top || Affordable);
    public bool Greyed => Locked || Top;

    /// <summary>The coin price, replaced by "Max" at the top and by the level needed while locked.</summary>
    public string PriceText
    {
        get
        {
            var text = Price.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
            if (Top) text = MaxText;
            if (Locked) text = string.Format(CultureInfo.InvariantCulture, LevelRequiredFormat, MinLevel);
            return text;
        }
    }
}
