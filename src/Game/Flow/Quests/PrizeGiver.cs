using System.Numerics;
using Coins;
using Engine;

namespace QuestSystem;

/// <summary>Hands out a claimed quest's prizes: coins and stars fly from the quest panel to their counters.</summary>
public class PrizeGiver : Behaviour
{
    public const int CoinImages = 6, StarImages = 5;

    public QuestController? controller;
    public CollectingEffect? effect;
    /// <summary>The coin counter the coins fly to.</summary>
    public Transform? endPoint;
    /// <summary>Where the prizes take off: the quest panel.</summary>
    public Transform? questUiPos;

    protected override void OnCreated() => QuestController.CompletedPressed += GivePrize;

    protected override void OnDestroyed() => QuestController.CompletedPressed -= GivePrize;

    public void GivePrize()
    {
        if (!IsAlive(controller) || controller!.CurrentQuest is not { } quest) return;
        var from = StartPoint();
        foreach (var prize in quest.counts)
        {
            var amount = prize.count;
            switch (prize.type)
            {
                case PrizeType.Coin:
                    if (IsAlive(effect) && IsAlive(endPoint))
                        effect!.Effect(from, endPoint!.Position, CoinImages, () => CoinData.AddPlayerCoin(amount), useGlobalPos: true);
                    else CoinData.AddPlayerCoin(amount);
                    break;
                case PrizeType.Exp:
                    if (StarsUISpawner.Instance is { } stars) stars.SpawnStarsFromScreen(from, amount, StarImages);
                    else ExpManager.AddExp(amount, true);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(quest), prize.type, $"Quest '{quest.id}' has a prize of unknown type.");
            }
        }
    }

    // The panel's own place, so the player sees the prize leave the quest he claimed.
    private Vector2 StartPoint()
    {
        if (IsAlive(questUiPos)) return new Vector2(questUiPos!.Position.X, questUiPos.Position.Y);
        return new Vector2(0f, Input.ScreenHeight);
    }
}
