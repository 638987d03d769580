using Buildings;
using Buildings.Types;

namespace App.Simulation;

/// <summary>What the scripted player can do with his coins in the morning.</summary>
public enum PurchaseKind
{
    /// <summary>Buy an empty plot's building from its card in the build panel.</summary>
    Buy,
    /// <summary>Raise a bought building's level from its card in the build panel.</summary>
    Upgrade,
    /// <summary>Raise a barrack's squad from its card in the units panel.</summary>
    Squad,
}

/// <summary>One thing on offer this morning, as the cards show it.</summary>
public sealed record Offer(IBuyable Building, PurchaseKind Kind, int Price)
{
    public string Name => Building.BuildingName;
    public bool IsCoinBuilding => Building is Farm or Barn;
}

/// <summary>How a scripted player spends his days and fights his nights.</summary>
public abstract class Strategy
{
    public abstract string Name { get; }

    /// <summary>The king rides out to the wave instead of waiting at home for it.</summary>
    public virtual bool RidesToFights => false;

    /// <summary>Claims a finished quest's reward.</summary>
    public virtual bool ClaimsQuests => false;

    /// <summary>The next thing to buy from what is unlocked and affordable (best first), or null to start the night.</summary>
    public abstract Offer? Choose(IReadOnlyList<Offer> affordable);

    public static readonly string[] Names = ["idle", "sensible", "greedy"];

    public static Strategy? Named(string name) => name switch
    {
        "idle" => new Idle(),
        "sensible" => new Sensible(),
        "greedy" => new Greedy(),
        _ => null,
    };

    /// <summary>Never builds: only starts the nights and closes their panels.</summary>
    private sealed class Idle : Strategy
    {
        public override string Name => "idle";
        public override Offer? Choose(IReadOnlyList<Offer> affordable) => null;
    }

    /// <summary>
    /// A plain build order: the farms first, then one barrack, the walls and gates, the towers, the
    /// other barracks and the barns; once each of a rank stands, upgrades go cheapest first. The king
    /// rides to every fight and claims the quests.
    /// </summary>
    private sealed class Sensible : Strategy
    {
        public override string Name => "sensible";
        public override bool RidesToFights => true;
        public override bool ClaimsQuests => true;

        public override Offer? Choose(IReadOnlyList<Offer> affordable)
        {
            Offer? best = null;
            var bestRank = int.MaxValue;
            var anyBarrack = false;
            foreach (var b in BuildingsPool.Buyables)
                if (b is Barrack && b.Bought) anyBarrack = true;
            foreach (var o in affordable)
            {
                var rank = Rank(o, anyBarrack);
                if (rank < bestRank || rank == bestRank && o.Price < best!.Price) (best, bestRank) = (o, rank);
            }
            return best;
        }

        private static int Rank(Offer o, bool anyBarrack) => (o.Kind, o.Building) switch
        {
            (PurchaseKind.Buy, Farm) => 0,
            (PurchaseKind.Buy, Barrack) when !anyBarrack => 1,
            (PurchaseKind.Buy, Fence { siegeWall: false }) => 2,
            (PurchaseKind.Buy, Fence) => 3,
            (PurchaseKind.Buy, Barrack) => 4,
            (PurchaseKind.Buy, _) => 5,
            _ => 6,
        };
    }

    /// <summary>Coin buildings only: farms and barns, bought and upgraded cheapest first; the king stays home.</summary>
    private sealed class Greedy : Strategy
    {
        public override string Name => "greedy";
        public override bool ClaimsQuests => true;

        public override Offer? Choose(IReadOnlyList<Offer> affordable)
        {
            Offer? best = null;
            foreach (var o in affordable)
                if (o.IsCoinBuilding && (best is null || o.Price < best.Price)) best = o;
            return best;
        }
    }
}
