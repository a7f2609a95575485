using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;

namespace StackSiege.Game.Tests.Economy;

[Collection(SaveSystemCollection.Name)]
public sealed class StackFadeTests
{
    [Fact]
    public void Pieces_between_the_camera_and_the_character_fade_and_the_rest_keep_their_colour()
    {
        using var field = PlayField.Create();
        field.Player.AddComponent<StackFade>();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var looks = new List<MeshRenderer>();
        for (int i = 0; i < 8; i++)
        {
            var piece = field.LandedPiece(Source.SourceType.Wood, 1.5f);
            looks.Add(piece.GameObject.AddComponent<MeshRenderer>());
            field.Pickup(piece);
        }
        Assert.Equal(8, field.Stack.collectedResources.Count);

        // The top view, from behind: the stack on the character's back stands in front of it.
        Place(camera, field.Player.Transform.Position + new Vector3(0f, 16f, -11f), Quaternion.CreateFromYawPitchRoll(0f, 55f * MathF.PI / 180f, 0f));
        field.Step(120);
        var faded = looks.Count(l => l.Color.A < 1f);
        Assert.InRange(faded, 1, 6);
        // The top of the stack is seen above the character's head.
        Assert.Equal(1f, looks[^1].Color.A);

        // From the front the stack is behind the character: nothing fades, and what had faded comes back.
        Place(camera, field.Player.Transform.Position + new Vector3(0f, 16f, 11f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 55f * MathF.PI / 180f, 0f));
        field.Step();

        Assert.All(looks, l => Assert.Equal(1f, l.Color.A));
    }

    private static void Place(GameObject camera, Vector3 position, Quaternion rotation)
    {
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
    }
}
