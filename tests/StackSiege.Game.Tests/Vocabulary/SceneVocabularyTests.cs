/*
 * Pins enum values that other code relies on and checks how a billboard turns with the main
 * camera. The two theories compare each value's number with a literal and the text of one value
 * per enum with its exact name. The billboard test builds a tagged camera and a widget in a
 * harness world, steps once so the widget can turn, and compares its axes with the camera's.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Vocabulary;

public sealed class SceneVocabularyTests
{
    // Other code compares these names as text, so renaming a value would break it silently.
    [Theory]
    [InlineData(Source.SourceType.Wood, 0, true)]
    [InlineData(Source.SourceType.Iron, 1, false)]
    [InlineData(Source.SourceType.Food, 2, false)]
    [InlineData(Source.SourceType.Gold, 3, false)]
    public void Source_type_names_and_values(Source.SourceType type, int value, bool isWood)
    {
        Assert.Equal(value, (int)type);
        // Just the Wood row pins its text; the other rows prove that their names differ from it.
        Assert.Equal(isWood, type.ToString() == "Wood");
    }

    [Theory]
    [InlineData(SoldierManager.SoldierType.Swordsman, 0, true)]
    [InlineData(SoldierManager.SoldierType.Archer, 1, false)]
    public void Soldier_type_names_and_values(SoldierManager.SoldierType type, int value, bool isSwordsman)
    {
        Assert.Equal(value, (int)type);
        Assert.Equal(isSwordsman, type.ToString() == "Swordsman");
    }

    [Fact]
    public void Billboard_faces_away_from_the_camera_with_the_camera_up()
    {
        using var harness = GameHarness.Create();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = Mathf.Euler(50f, 30f, 0f);
        var widget = harness.Spawn<CameraBillboard>("HealthBar");
        widget.Transform.Position = new Vector3(4f, 2f, 9f);

        harness.Step();

        var q = cameraObject.Transform.Rotation;
        // The widget copies the camera's axes and does not aim at its position: from (4, 2, 9) the
        // direction to the camera would differ.
        AssertClose(-Vector3.Transform(Vector3.UnitZ, q), widget.Transform.Forward);
        AssertClose(Vector3.Transform(Vector3.UnitY, q), widget.Transform.Up);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }
}
