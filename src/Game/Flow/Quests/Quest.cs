using Engine.Resources;
using Engine.UI;

namespace QuestSystem;

/// <summary>What a quest pays.</summary>
public enum PrizeType
{
    Coin = 0,
    Exp = 1,
}

/// <summary>One prize of a quest: its kind and its amount.</summary>
public sealed class TypeCount
{
    public PrizeType type { get; set; }
    [ValueRange(0, 1_000_000)] public int count { get; set; }
}

/// <summary>A goal of the quest list, with the counter it reads kept under its own id.</summary>
public sealed class Quest
{
    /// <summary>The reporters' id, and the saved key of the quest's counter.</summary>
    public string id { get; set; } = "";
    /// <summary>The target: complete once the counter reaches it.</summary>
    [ValueRange(1, 1_000_000)] public int count { get; set; } = 1;
    public string description { get; set; } = "";
    public Sprite? icon { get; set; }
    /// <summary>Kept counters are never reset on claiming, for goals that build up (buildings bought).</summary>
    public bool raiseAnyway { get; set; }
    /// <summary>Display only: both numbers of the label read one higher.</summary>
    public bool addOffsetOne { get; set; }
    [MaxItems(8)] public TypeCount[] counts { get; set; } = [];
}
