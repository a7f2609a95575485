using System.Numerics;
using StackSiege.Game.Economy;

namespace StackSiege.Autopilot;

/// <summary>
/// Plays a level the way a good player does: raise every site from harvested pieces (barracks first, then the
/// windmill that pays, then the archery), earn the gold for the gate and an army (harvest what sells best close
/// by, sell, pick up the coins), buy the soldiers, pay the gate and walk into the boss area. A lost fight means a
/// bigger army next time. It keeps to one goal until that goal is reached or has run out of time.
/// </summary>
public sealed class Planner
{
    private const float CoinReach = 25f;
    private const float CoinCloseBy = 3f;
    private const float PieceReach = 10f;
    private const int StackToSell = 24;
    private const float CoinFlightSeconds = 4.5f;
    // Strikes come every second or so; a source that shows no change for this long is not being struck.
    private const float NoStrikeSeconds = 3f;
    private const float StepOutDistance = 3.5f;
    // A full army may lose to bad luck in its order of arrival; three such losses say the level is beyond it.
    private const int TriesAtTheMost = 3;
    private static readonly Source.SourceType[] Resources = [Source.SourceType.Wood, Source.SourceType.Iron, Source.SourceType.Food];
    private static readonly SiteKind[] BalancedOrder = [SiteKind.Barracks, SiteKind.Windmill, SiteKind.Archery];
    private static readonly SiteKind[] SwordsmenOrder = [SiteKind.Barracks, SiteKind.Windmill];
    private static readonly SiteKind[] ArchersOrder = [SiteKind.Archery, SiteKind.Windmill];
    private static readonly SiteKind[] LoneOrder = [SiteKind.Windmill];

    private readonly Strategy _strategy;
    private readonly SiteKind[] _buildOrder;

    private readonly int[] _fullPrice = new int[3];
    private readonly HashSet<SiteView> _unbuildable = new();
    private readonly HashSet<CollectableResource> _outOfReach = new();
    private Goal _goal;
    private int _soldierTarget;
    private int _recruitUntil;
    private int _lossesAtTheMost;
    private double _coinsDueUntil = double.NegativeInfinity;
    private double _arrivedAt = double.NaN;
    private int _lookAtArrival;
    private SourceView? _stepOutOf;

    public Planner(Strategy strategy = Strategy.Balanced)
    {
        _strategy = strategy;
        _buildOrder = strategy switch
        {
            Strategy.Swordsmen => SwordsmenOrder,
            Strategy.Archers => ArchersOrder,
            Strategy.Lone => LoneOrder,
            _ => BalancedOrder,
        };
    }

    public Strategy Strategy => _strategy;

    public Goal Current => _goal;

    public int SoldierTarget => _soldierTarget;

    public void StartLevel(LevelView view)
    {
        _goal = default;
        _coinsDueUntil = double.NegativeInfinity;
        _unbuildable.Clear();
        _outOfReach.Clear();
        Array.Clear(_fullPrice);
        _lossesAtTheMost = 0;
        _soldierTarget = RecruitsFrom(view) ? Math.Min(Math.Max(0, view.UnitLimit), Math.Max(2, (int)MathF.Ceiling(view.BossMaxHealth / 100f))) : 0;
    }

    /// <summary>
    /// The fight was lost: come back with more soldiers. False when that cannot turn it: none to raise (alone, the
    /// same fight goes the same way), or the army already at the most it may be for the third time.
    /// </summary>
    public bool LostFight(LevelView view)
    {
        int most = RecruitsFrom(view) ? Math.Max(0, view.UnitLimit) : 0;
        _goal = default;
        if (most == 0)
            return false;
        if (_soldierTarget >= most)
            return ++_lossesAtTheMost < TriesAtTheMost;
        _soldierTarget = Math.Min(most, Math.Max(_soldierTarget, view.Soldiers) + 2);
        return true;
    }

    // Whether the strategy has a building in this level to raise its soldiers from.
    private bool RecruitsFrom(LevelView view) => _strategy switch
    {
        Strategy.Lone => false,
        Strategy.Swordsmen => view.Site(SiteKind.Barracks) is not null,
        Strategy.Archers => view.Site(SiteKind.Archery) is not null,
        _ => view.Site(SiteKind.Barracks) is not null || view.Site(SiteKind.Archery) is not null,
    };

    public Goal Decide(LevelView view, double now)
    {
        if (view.Ending)
            return _goal = new Goal(GoalKind.HandsOff, view.Player, 0f, double.MaxValue, waitingFor: "walking to the end of the level");
        if (view.PlayerHealth <= 0f)
            return _goal = new Goal(GoalKind.HandsOff, view.Player, 0f, double.MaxValue, waitingFor: "getting up again");
        if (view.Fighting)
            return _goal = new Goal(GoalKind.HandsOff, view.Player, 0f, double.MaxValue, waitingFor: "the fight with the boss");
        if (_goal.Kind == GoalKind.HandsOff || !Holds(view, _goal, now))
        {
            _goal = Choose(view, now);
            _arrivedAt = double.NaN;
        }
        return _goal;
    }

    private bool Holds(LevelView view, Goal goal, double now)
    {
        if (goal.Kind == GoalKind.None)
            return false;
        if (now > goal.Until)
        {
            // Not reached in all that time: it lies where the player cannot get (in a wall, over the water).
            if (goal.Kind == GoalKind.Collect && goal.Piece is { } piece)
                _outOfReach.Add(piece);
            return false;
        }
        switch (goal.Kind)
        {
            case GoalKind.Collect:
                return EngineObject.IsAlive(goal.Piece) && !goal.Piece!.GetIsCollected();
            case GoalKind.Harvest:
                return !goal.Source!.Empty && !goal.Source.Gone && !Unstruck(view, goal, now);
            case GoalKind.Build:
                return !goal.Site!.Built && Delivers(view, goal.Site);
            case GoalKind.Sell:
                if (view.Carried > 0)
                    return true;
                // The last pieces sold are still flying to the stall; their coins come down there.
                _coinsDueUntil = now + CoinFlightSeconds;
                return false;
            case GoalKind.Recruit:
                return view.Gold > 0 && view.Soldiers < Math.Min(Math.Min(_soldierTarget, _recruitUntil), view.UnitLimit);
            case GoalKind.Pay:
                return view.Gold > 0 && view.Gate is { Open: false };
            case GoalKind.Fight:
                return view.Gate is null || view.Gate.Open;
            case GoalKind.Wait:
                if (goal.Source is null && goal.WaitingFor is { } what && what.StartsWith("a fresh start", StringComparison.Ordinal))
                    return Vector3.Distance(Flat(view.Player), Flat(goal.Point)) > goal.Arrive;
                // Coins on the ground are worth more than waiting.
                return NearestLying(view, true, CoinReach) is null && (goal.Source is null || goal.Source.Empty);
            default:
                return false;
        }
    }

    /// <summary>
    /// Standing in a source that is not struck: the game lost track of it (entered from a neighbour's zone).
    /// Leaving and coming back fixes that, as it would for a person.
    /// </summary>
    private bool Unstruck(LevelView view, Goal goal, double now)
    {
        var source = goal.Source!;
        if (Vector3.Distance(Flat(view.Player), Flat(goal.Point)) > goal.Arrive + 0.2f)
        {
            _arrivedAt = double.NaN;
            return false;
        }
        if (double.IsNaN(_arrivedAt))
        {
            _arrivedAt = now;
            _lookAtArrival = source.Look;
            return false;
        }
        if (source.Look != _lookAtArrival)
        {
            _arrivedAt = now;
            _lookAtArrival = source.Look;
            return false;
        }
        if (now - _arrivedAt < NoStrikeSeconds)
            return false;
        _stepOutOf = source;
        return true;
    }

    private Goal StepOut(LevelView view, SourceView source, double now)
    {
        // Out on the side away from the nearest other source, so the way back in crosses no other zone.
        var away = new Vector3(1f, 0f, 0f);
        float nearest = float.MaxValue;
        foreach (var other in view.Sources)
        {
            if (other == source)
                continue;
            var d = Flat(source.Position - other.Position);
            float length = d.Length();
            if (length > 0.01f && length < nearest)
            {
                nearest = length;
                away = d / length;
            }
        }
        return new Goal(GoalKind.Wait, Flat(source.Position) + away * StepOutDistance, 0.4f, now + 4, waitingFor: $"a fresh start at {source}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private Goal Choose(LevelView view, double now)
    {
        var player = view.Player;
        if (_stepOutOf is { } stuckAt)
        {
            _stepOutOf = null;
            return StepOut(view, stuckAt, now);
        }
        // Coins far off only while gold is still wanted: a windmill throws them out until the level ends.
        if (NearestLying(view, true, CoinReach) is { } coin
            && (Vector3.Distance(view.Player, coin.Transform.Position) <= CoinCloseBy || GoldWanted(view)))
        {
            return new Goal(GoalKind.Collect, coin.Transform.Position, 0.3f, now + 8, piece: coin);
        }
        if (NearestLying(view, false, PieceReach) is { } piece)
            return new Goal(GoalKind.Collect, piece.Transform.Position, 0.3f, now + 6, piece: piece);
        if (now < _coinsDueUntil)
            return new Goal(GoalKind.Wait, view.Market, 1f, _coinsDueUntil, waitingFor: "the coins of the sale");

        // Sites first: they cost only what grows here.
        foreach (var kind in _buildOrder)
        {
            var site = view.Site(kind);
            if (site is null || site.Built || _unbuildable.Contains(site))
                continue;
            if (SiteStep(view, site, now) is { } step)
                return step;
            _unbuildable.Add(site);
        }

        // Then gold: for the army and the gate.
        int soldiersWanted = SoldiersWanted(view, out var recruitAt);
        int gatePrice = view.Gate?.Price ?? 0;
        int need = gatePrice + (recruitAt is null ? 0 : Cost(recruitAt, soldiersWanted));
        if (need == 0)
        {
            if (!view.HasBoss)
                return new Goal(GoalKind.Wait, player, 0.5f, now + 5, waitingFor: "a boss area to walk into");
            return new Goal(GoalKind.Fight, view.BossArea, 0.3f, now + 60);
        }
        if (view.Gold >= need || (view.Gold > 0 && view.Carried == 0 && NothingToHarvest(view)))
        {
            if (recruitAt is not null && soldiersWanted > 0)
                return new Goal(GoalKind.Recruit, recruitAt.Center, recruitAt.Radius * 0.6f, now + 60, site: recruitAt);
            if (view.Gate is { Open: false } gate)
                return new Goal(GoalKind.Pay, gate.Position, gate.Radius * 0.6f, now + 60);
        }

        // Short of gold: sell what is carried once it covers the rest, else harvest what pays best nearby.
        int shortfall = need - view.Gold;
        if (view.Carried > 0 && (CarriedValue(view) >= shortfall || view.Carried >= StackToSell))
            return SellGoal(view, now);
        if (BestSource(view) is { } best)
            return new Goal(GoalKind.Harvest, best.Position, 0.5f, now + 12, source: best);
        if (view.Carried > 0)
            return SellGoal(view, now);
        if (view.Site(SiteKind.Windmill) is { Built: true } mill)
            return new Goal(GoalKind.Wait, mill.Center, 1.5f, now + 6, waitingFor: "the windmill's coins");
        if (NearestSource(view, null, emptyToo: true) is { } regrowing)
            return new Goal(GoalKind.Wait, regrowing.Position, 0.5f, now + 12, source: regrowing, waitingFor: $"{regrowing} to grow back");
        return new Goal(GoalKind.Wait, player, 0.5f, now + 5, waitingFor: "anything that pays gold");
    }

    private bool GoldWanted(LevelView view)
    {
        foreach (var site in view.Sites)
        {
            // A site still to raise leads to soldiers still to buy.
            if (!site.Built && !_unbuildable.Contains(site) && Array.IndexOf(_buildOrder, site.Kind) >= 0)
                return true;
        }
        int soldiers = SoldiersWanted(view, out var at);
        return view.Gold < (view.Gate?.Price ?? 0) + (at is null ? 0 : Cost(at, soldiers));
    }

    private Goal SellGoal(LevelView view, double now) =>
        new(GoalKind.Sell, view.Market, 1f, now + 30 + view.Carried);

    /// <summary>The next step toward a site: deliver what it needs, or fetch the resource it lacks most.</summary>
    private Goal? SiteStep(LevelView view, SiteView site, double now)
    {
        Source.SourceType? missing = null;
        int worst = 0;
        foreach (var type in Resources)
        {
            int short_ = site.Need(type) - view.Holding(type);
            if (short_ > worst)
            {
                worst = short_;
                missing = type;
            }
        }
        var deliver = new Goal(GoalKind.Build, site.Center, site.Radius * 0.5f, now + 20, site: site);
        if (missing is null)
            return deliver;
        if (NearestSource(view, missing, emptyToo: false) is { } source)
            return new Goal(GoalKind.Harvest, source.Position, 0.5f, now + 12, source: source);
        if (Delivers(view, site))
            return deliver;
        if (NearestSource(view, missing, emptyToo: true) is { } regrowing)
            return new Goal(GoalKind.Wait, regrowing.Position, 0.5f, now + 12, source: regrowing, waitingFor: $"{regrowing} to grow back");
        return null;
    }

    private static bool Delivers(LevelView view, SiteView site)
    {
        foreach (var type in Resources)
        {
            if (site.Need(type) > 0 && view.Holding(type) > 0)
                return true;
        }
        return false;
    }

    /// <summary>How many soldiers to buy still, and where the next one comes from (swordsmen in front, archers behind).</summary>
    private int SoldiersWanted(LevelView view, out SiteView? at)
    {
        at = null;
        var barracks = _strategy is Strategy.Balanced or Strategy.Swordsmen && view.Site(SiteKind.Barracks) is { Built: true } b ? b : null;
        var archery = _strategy is Strategy.Balanced or Strategy.Archers && view.Site(SiteKind.Archery) is { Built: true } a ? a : null;
        int target = Math.Min(_soldierTarget, view.UnitLimit);
        int wanted = target - view.Soldiers;
        if (wanted <= 0 || (barracks is null && archery is null))
            return 0;

        int swordsmen = view.Swordsmen, archers = view.Archers;
        int swordsWanted = archery is null ? target : barracks is null ? 0 : (target + 1) / 2;
        int archersWanted = target - swordsWanted;
        // Swordsmen first: the boss strikes them before anyone else, so they shield the archers behind.
        if (barracks is not null && swordsmen < swordsWanted)
        {
            at = barracks;
            _recruitUntil = view.Soldiers + Math.Min(wanted, swordsWanted - swordsmen);
        }
        else if (archery is not null && archers < archersWanted)
        {
            at = archery;
            _recruitUntil = view.Soldiers + Math.Min(wanted, archersWanted - archers);
        }
        else
        {
            // Those lost in a fight come back from wherever the gold buys them.
            at = barracks ?? archery;
            _recruitUntil = target;
        }
        return wanted;
    }

    private int Cost(SiteView site, int soldiers)
    {
        if (soldiers <= 0)
            return 0;
        int shown = site.UnitPrice;
        ref int full = ref _fullPrice[(int)site.Kind];
        full = Math.Max(full, shown);
        return shown + (soldiers - 1) * full;
    }

    private static int CarriedValue(LevelView view)
    {
        int value = 0;
        foreach (var type in Resources)
            value += view.Holding(type) * view.Price(type);
        return value;
    }

    private static bool NothingToHarvest(LevelView view) => NearestSource(view, null, emptyToo: false) is null;

    /// <summary>The live source whose price per unit, for the walk there, pays best.</summary>
    private static SourceView? BestSource(LevelView view)
    {
        SourceView? best = null;
        float bestScore = 0f;
        var player = view.Player;
        foreach (var source in view.Sources)
        {
            if (source.Gone || source.Empty)
                continue;
            int price = view.Price(source.Type);
            float score = (price + 0.1f) / (Vector3.Distance(player, source.Position) + 8f);
            if (score > bestScore)
            {
                bestScore = score;
                best = source;
            }
        }
        return best;
    }

    private static SourceView? NearestSource(LevelView view, Source.SourceType? type, bool emptyToo)
    {
        SourceView? best = null;
        float bestDistance = float.MaxValue;
        var player = view.Player;
        foreach (var source in view.Sources)
        {
            if (source.Gone || (type is { } t && source.Type != t) || (!emptyToo && source.Empty))
                continue;
            float d = Vector3.DistanceSquared(player, source.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = source;
            }
        }
        return best;
    }

    private CollectableResource? NearestLying(LevelView view, bool coins, float reach)
    {
        CollectableResource? best = null;
        float bestDistance = reach * reach;
        var player = view.Player;
        var lying = view.Lying;
        for (int i = 0; i < lying.Count; i++)
        {
            var piece = lying[i];
            if (!EngineObject.IsAlive(piece) || piece.GetIsCollected() || (piece.resourceType == Source.SourceType.Gold) != coins
                || _outOfReach.Contains(piece))
            {
                continue;
            }
            var at = piece.Transform.Position;
            // Picking up there while carrying would sell the stack on the way.
            if (view.InBossArea(at) || (view.Carried > 0 && view.InMarket(at)))
                continue;
            float d = Vector3.DistanceSquared(player, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = piece;
            }
        }
        return best;
    }
}
