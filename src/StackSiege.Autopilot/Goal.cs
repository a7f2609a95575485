using System.Globalization;
using System.Numerics;
using StackSiege.Game.Economy;

namespace StackSiege.Autopilot;

/// <summary>One thing to do: where to go, how close counts as there, and what it is for.</summary>
public readonly struct Goal
{
    public Goal(GoalKind kind, Vector3 point, float arrive, double until, SiteView? site = null, SourceView? source = null,
        CollectableResource? piece = null, string? waitingFor = null)
    {
        Kind = kind;
        Point = point;
        Arrive = arrive;
        Until = until;
        Site = site;
        Source = source;
        Piece = piece;
        WaitingFor = waitingFor;
    }

    public GoalKind Kind { get; }

    public Vector3 Point { get; }

    public float Arrive { get; }

    /// <summary>Game time by which the goal is given up and another chosen.</summary>
    public double Until { get; }

    public SiteView? Site { get; }

    public SourceView? Source { get; }

    public CollectableResource? Piece { get; }

    public string? WaitingFor { get; }

    /// <summary>Hands on the stick: walking to the point and standing there.</summary>
    public bool Steers => Kind is not (GoalKind.None or GoalKind.HandsOff);

    public override string ToString()
    {
        var at = string.Create(CultureInfo.InvariantCulture, $"({Point.X:0.#}, {Point.Z:0.#})");
        return Kind switch
        {
            GoalKind.Collect => $"picking up {(Piece is null ? "a piece" : Piece.resourceType == Game.Economy.Source.SourceType.Gold ? "a coin" : "a piece of " + Piece.resourceType.ToString().ToLowerInvariant())} at {at}",
            GoalKind.Harvest => $"harvesting {Source} at {at}",
            GoalKind.Build => $"building the {Site} at {at}",
            GoalKind.Sell => $"selling at the market at {at}",
            GoalKind.Recruit => $"buying soldiers at the {Site} at {at}",
            GoalKind.Pay => $"paying the gate at {at}",
            GoalKind.Fight => $"walking into the boss area at {at}",
            GoalKind.Wait => $"waiting at {at} for {WaitingFor}",
            GoalKind.HandsOff => WaitingFor ?? "letting the game lead",
            _ => "deciding",
        };
    }
}
