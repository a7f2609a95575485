/*
 * Runs the player inside a small simulated scene and checks steering, facing, gravity, placement,
 * the start of the boss fight and the shoving of loose bodies. Each test builds its own PlayField,
 * adds objects in the Create callback or afterwards, sets stick and position through chained
 * calls, and steps the simulation before it reads the outcome. Stick input takes effect only
 * through those steps, so a check right after Steer would still see the old motion. The class sits
 * in the save collection so that it does not run beside tests that swap the process-wide data
 * folder.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Tests.Player;

[Collection(SaveSystemCollection.Name)]
public sealed class PlayerControllerTests
{
    /// <summary>
    /// Seconds per step; ten of them make the 0.2 seconds over which the steering test measures its
    /// speed.
    /// </summary>
    private const float FixedStep = 0.02f;

    /// <summary>
    /// The expected speeds are the stick values times 15: 0.8 gives 12, and 0.6 on both axes gives
    /// 9 on each, so the axes are scaled separately.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 0f, 12f)]
    [InlineData(0.6f, 0.6f, 9f, 9f)]
    [InlineData(-1f, 0f, -15f, 0f)]
    public void Steers_along_world_axes_at_joystick_times_speed(float h, float v, float vx, float vz)
    {
        using var field = PlayField.Create();
        field.Step(30); // settle on the ground
        // Input is latched after the frame's physics steps, so it steers from the next frame on.
        field.Steer(h, v).Harness.StepSeconds(FixedStep);
        // Taken after the frame that latches the input, so all ten measured steps are steered; at
        // 12 a second they cover 2.4 units.
        var start = field.Player.Transform.Position;

        for (int i = 0; i < 10; i++)
            field.Harness.StepSeconds(FixedStep);

        var perSecond = (field.Player.Transform.Position - start) / (10 * FixedStep);
        Assert.Equal(vx, perSecond.X, 0.01f);
        Assert.Equal(vz, perSecond.Z, 0.01f);
        Assert.Equal(0f, perSecond.Y, 0.01f);
        Assert.True(field.Model.GetBool(AnimatorParameters.IsRun));
        Assert.True(field.Controller.IsCharacterMoving());
    }

    [Theory]
    [InlineData(0f, 0.8f)] // W alone
    [InlineData(1f, 0f)] // D alone
    [InlineData(0f, -1f)] // S alone: the model turns round, it does not run backwards
    [InlineData(-0.3f, 0f)] // a gamepad pushed a little to the left
    [InlineData(-0.6f, 0.6f)]
    public void The_model_faces_its_way_of_travel_whenever_the_stick_is_pushed(float h, float v)
    {
        using var field = PlayField.Create();
        var model = field.Model.Transform;
        // Starts from a diagonal facing that none of the rows ask for, so the model has to turn in
        // each case.
        field.Steer(0.6f, 0.6f).Step(3);

        field.Steer(h, v).Step(3);
        // Only the direction counts: a push of (-0.3, 0) normalises to (-1, 0), the same facing as
        // a full push to the left.
        var travel = Vector3.Normalize(new Vector3(h, 0f, v));
        Assert.Equal(travel.X, model.Forward.X, 1e-4f);
        Assert.Equal(travel.Z, model.Forward.Z, 1e-4f);

        // Letting go keeps the last facing.
        field.Steer(0f, 0f).Step(3);
        Assert.Equal(travel.X, model.Forward.X, 1e-4f);
        Assert.Equal(travel.Z, model.Forward.Z, 1e-4f);
    }

    [Fact]
    public void Released_joystick_stops_the_run_but_gravity_keeps_acting()
    {
        using var field = PlayField.Create();
        field.Steer(0f, 1f).Step(5);
        Assert.True(field.Model.GetBool(AnimatorParameters.IsRun));

        // Lifting the player 3 units in the same step as the release leaves it in the air with no
        // input, which is what the fall below needs.
        field.Steer(0f, 0f).PlacePlayer(new Vector3(0f, 3f, 0f)).Step();
        Assert.False(field.Model.GetBool(AnimatorParameters.IsRun));
        Assert.False(field.Controller.IsCharacterMoving());

        // The zero move still runs every step, so the controller falls back to the ground.
        field.Step(90);
        Assert.Equal(0f, field.Player.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Set_position_places_the_player_exactly_while_it_moves()
    {
        using var field = PlayField.Create();
        field.Steer(1f, 0f).Step(10);
        var target = new Vector3(-7.25f, 0f, 4.5f);

        field.PlacePlayer(target);
        // The comparison has no tolerance, so the running move must not leak into the placement.
        // The mover has to be enabled afterwards, or the player could not be carried on by the
        // next step.
        Assert.Equal(target, field.Player.Transform.Position);
        Assert.True(field.Mover.Enabled);

        field.Harness.StepSeconds(FixedStep);
        // One step at full stick adds 15 * 0.02 = 0.3, so X goes from -7.25 to -6.95: the stick
        // input survives the placement.
        Assert.Equal(target.X + 15f * FixedStep, field.Player.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void Entering_the_boss_area_starts_the_fight_once_and_sends_soldiers_in_order()
    {
        // Assigned inside the setup callback but declared out here, so the checks after the steps
        // can still reach the soldiers.
        SoldierController[] soldiers = [];
        using var field = PlayField.Create(f =>
        {
            var area = new GameObject("BossArea") { Tag = Tags.BossArea };
            area.Transform.Position = new Vector3(0f, 0f, 10f);
            var trigger = area.AddComponent<BoxCollider>();
            // Four units around z 10 reach from 8 to 12, so the later move to the origin really
            // leaves the area.
            trigger.Size = new Vector3(4f, 4f, 4f);
            trigger.IsTrigger = true;

            var roster = f.AddRoster();
            soldiers = [f.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(3f, 0f, 0f)),
                f.AddSoldier(roster, SoldierManager.SoldierType.Archer, new Vector3(-3f, 0f, 0f))];
            f.AddBoss();
        });

        field.PlacePlayer(new Vector3(0f, 0f, 10f)).Step(2);

        Assert.True(field.Controller.inBossArea);
        Assert.True(field.Fight.isFightingBoss);
        Assert.All(soldiers, s => Assert.Equal(SoldierController.State.fightBoss, s.state));
        Assert.Equal(1, field.LogCount("inside boss area"));

        // Out and in again within the same life: nothing more happens.
        field.PlacePlayer(Vector3.Zero).Step(2).PlacePlayer(new Vector3(0f, 0f, 10f)).Step(2);
        Assert.Equal(1, field.LogCount("inside boss area"));

        // While the fight runs the joystick does not steer: the fight walks the player on to the boss, running.
        var before = field.Player.Transform.Position;
        field.Steer(1f, 0f).Step(10);
        // A free player at full stick covers more than 1 unit in ten steps, so staying within 0.5
        // shows that the stick is ignored; the small allowance leaves room for the walk to the
        // boss.
        Assert.InRange(field.Player.Transform.Position.X - before.X, -0.5f, 0.5f);
        Assert.True(field.Player.Transform.Position.Z > before.Z + 1f);
        Assert.True(field.Model.GetBool(AnimatorParameters.IsRun));
    }

    [Fact]
    public void Entering_the_boss_area_with_an_empty_roster_still_starts_the_fight()
    {
        using var field = PlayField.Create(f =>
        {
            var area = new GameObject("BossArea") { Tag = Tags.BossArea };
            var trigger = area.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4f, 4f, 4f);
            trigger.IsTrigger = true;
            area.Transform.Position = new Vector3(0f, 0f, 10f);
            f.AddRoster();
            f.AddBoss();
        });

        field.PlacePlayer(new Vector3(0f, 0f, 10f)).Step(2);

        Assert.True(field.Fight.isFightingBoss);
        Assert.False(field.Anchor.ActiveSelf);
        // The missing tracker is the one error expected here, so an empty roster must not log one
        // of its own.
        Assert.Equal([LevelStartReporter.MissingTrackerMessage], field.GameErrors());
    }

    [Fact]
    public void Level_start_without_the_gm_client_logs_its_error_and_plays_on()
    {
        using var field = PlayField.Create();

        Assert.Equal([LevelStartReporter.MissingTrackerMessage], field.GameErrors());
        // Steering after the logged error proves that the failed report did not stop the player
        // from being set up.
        field.Steer(1f, 0f).Step(10);
        Assert.True(field.Player.Transform.Position.X > 1f);
    }

    [Fact]
    public void Push_shoves_loose_bodies_along_the_ground_and_leaves_static_ones_alone()
    {
        using var field = PlayField.Create(f => f.Player.AddComponent<CharacterPush>().forceMagnitude = 4f);
        var push = field.Player.GetComponent<CharacterPush>()!;
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(3f, 5f, 4f);
        var body = crate.AddComponent<Rigidbody>();
        // Without gravity the crate's velocity comes from the push alone and can be compared
        // exactly.
        body.UseGravity = false;
        var crateCollider = crate.AddComponent<BoxCollider>();
        // This collider has no rigidbody, so there is nothing to shove; an exception thrown for it
        // would come out of Invoke and fail the test.
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        field.Step();

        Hit(push, crateCollider);
        Hit(push, wall);

        // Horizontal direction (3, 0, 4) / 5, times 4, as an impulse on a mass of 1.
        Assert.Equal(new Vector3(2.4f, 0f, 3.2f), body.Velocity);

        body.Velocity = Vector3.Zero;
        // Straight above the player the horizontal offset is (0, 0), which has no direction;
        // normalising it by its zero length would give NaN instead of no push.
        crate.Transform.Position = field.Player.Transform.Position + new Vector3(0f, 3f, 0f);
        Hit(push, crateCollider);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Walking_into_a_loose_crate_shoves_it_away()
    {
        using var field = PlayField.Create(f => f.Player.AddComponent<CharacterPush>().forceMagnitude = 3f);
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(2f, 0.5f, 0f);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        // Lets the player and the crate settle first, so the movement measured below comes from
        // the walk.
        field.Step(10);

        field.Steer(1f, 0f).Step(20);

        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// The handler is not public, so it is called by name through reflection; renaming it makes
    /// GetMethod return null and these calls fail. Both crate hits pass the same vectors yet expect
    /// different pushes, so the direction must come from the positions of the objects.
    /// </summary>
    private static void Hit(CharacterPush push, Collider collider) =>
        typeof(CharacterPush)
            .GetMethod("OnControllerColliderHit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(push, [new ControllerColliderHit(collider, Vector3.Zero, Vector3.UnitY)]);
}
