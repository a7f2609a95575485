/*
 * Holds five separate timers to the same boundary rule. The theory receives a clock's name, the
 * switch brings that clock to the point where its next tick has a visible effect, and the fired
 * delegate reads that effect. After the switch all timers are set to zero and frames are counted
 * out. The last test covers a timer that is interrupted half way.
 */
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Construction;

/// <summary>
/// Every construction clock fires when its time is strictly more than its interval: with 0.25 s frames and a
/// 0.5 s interval, 0.5 s after two frames is not enough and the third frame fires.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class SpendClockTests
{
    public static TheoryData<string> Clocks => new() { "site", "unit", "windmill site", "windmill burst", "gate" };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_clock_fires_only_once_its_time_is_strictly_more_than_its_interval(string clock)
    {
        // 0.25 and 0.5 are exact in binary floating point, so two frames add up to the interval
        // itself. With a value such as 0.1, rounding could decide the result.
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.buildingDurationBetweenSpend = 0.5f;
            f.Barracks.unitDurationBetweenSpend = 0.5f;
            f.Windmill.buildingDurationBetweenSpend = 0.5f;
            f.Windmill.goldEarnTime = 0.5f;
            f.Gate.durationBetweenSpend = 0.5f;
            f.Ledger.gold.count = 5;
        });
        Func<bool> fired;
        switch (clock)
        {
            // The site owes nothing, so its first tick completes it and the level reveals the
            // tick.
            case "site":
                field.PlacePlayer(ConstructionField.BarracksAt);
                fired = () => field.Barracks.buildingLevel == 1;
                break;
            case "unit":
                // Skips the site stage. SetUnitValues loads the price of 3, and the first tick
                // brings it to 2.
                field.Barracks.buildingLevel = 1;
                field.Barracks.SetUnitValues();
                field.PlacePlayer(ConstructionField.BarracksAt);
                fired = () => field.Barracks.unitGold == 2;
                break;
            case "windmill site":
                field.PlacePlayer(ConstructionField.WindmillAt);
                fired = () => field.Windmill.isBuilt;
                break;
            case "windmill burst":
                // The player is not placed here, since a built windmill earns at any distance. Its
                // tick shows as pieces lying in the world.
                field.Windmill.isBuilt = true;
                fired = () => EngineObject.FindObjectsOfType<CollectableResource>().Length > 0;
                break;
            default:
                field.PlacePlayer(ConstructionField.GateAt);
                fired = () => field.Gate.isBuilt;
                break;
        }
        // Must come after the setup, so that time gathered before this point cannot make a clock
        // fire early.
        field.Barracks.timePassed = field.Windmill.timePassed = field.Gate.timePassed = 0f;

        field.Frame(0.25f).Frame(0.25f);
        Assert.False(fired(), "fired at exactly the interval");
        field.Frame(0.25f);
        Assert.True(fired(), "did not fire past the interval");
    }

    [Fact]
    public void Leaving_the_zone_half_way_keeps_the_time_and_coming_back_goes_on_from_it()
    {
        using var field = ConstructionField.Create(f => f.Barracks.buildingDurationBetweenSpend = 0.5f);
        field.Barracks.timePassed = 0f;
        field.PlacePlayer(ConstructionField.BarracksAt).Frame(0.25f);
        field.PlacePlayer(ConstructionField.Away).Frame(0.25f).Frame(0.25f);
        // Two frames away add nothing and clear nothing. Back in the zone the time reaches 0.5,
        // which is not enough, and the next frame makes 0.75 and fires.
        Assert.Equal(0.25f, field.Barracks.timePassed);
        field.PlacePlayer(ConstructionField.BarracksAt).Frame(0.25f);
        Assert.Equal(0, field.Barracks.buildingLevel);
        field.Frame(0.25f);
        Assert.Equal(1, field.Barracks.buildingLevel);
    }
}
