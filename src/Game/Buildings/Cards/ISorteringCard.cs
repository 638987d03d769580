using Engine;

namespace UI;

/// <summary>A card a <see cref="CardsSorter"/> can keep in order.</summary>
public interface ISorteringCard
{
    /// <summary>Raised after every refresh of the card.</summary>
    event Action Updated;

    Transform Transform { get; }
    int MinLevel { get; }
    /// <summary>The player's level is still below <see cref="MinLevel"/>.</summary>
    bool LevelRequired { get; }
    /// <summary>Nothing more to buy or upgrade.</summary>
    bool MaxLevel { get; }
    bool IsExpensive { get; }
    bool Bought { get; }
    bool IsInited { get; set; }
}
