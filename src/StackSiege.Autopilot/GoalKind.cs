namespace StackSiege.Autopilot;

/// <summary>What the autopilot is doing at the moment.</summary>
public enum GoalKind
{
    None,
    Collect,
    Harvest,
    Build,
    Sell,
    Recruit,
    Pay,
    Fight,
    Wait,
    HandsOff,
}
