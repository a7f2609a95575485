/*
 * Composes one frame of a fixed little world from scaled primitives, floating widgets and a screen
 * HUD. Fill is the way in: it clears the frame, sets the camera, then lets one helper per object
 * append its entries to the frame's lists. Nothing is remembered between calls, so each animation
 * is computed from the time passed in, and the same arguments describe the same picture. Positions
 * are typed in by hand and several helpers rely on matching numbers elsewhere, so an object and
 * the widgets above it have to be moved together.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Demo;

/// <summary>
/// A small hand-built scene that uses every kind of visual the renderer offers, so a change to the
/// renderer can be looked at (and screenshotted) without a level.
/// </summary>
public static class DemoScene
{
    public const string GoldText = "1250";
    public const string LabelText = "Demo scene: drag, WASD, arrows or a gamepad to move";

    private static readonly Vector4 Grass = Rgb(0.45f, 0.72f, 0.36f);
    private static readonly Vector4 Bark = Rgb(0.45f, 0.3f, 0.18f);
    private static readonly Vector4 Leaves = Rgb(0.2f, 0.55f, 0.25f);
    private static readonly Vector4 Stone = Rgb(0.52f, 0.55f, 0.6f);
    private static readonly Vector4 Ore = Rgb(0.75f, 0.5f, 0.35f);
    private static readonly Vector4 BushGreen = Rgb(0.28f, 0.62f, 0.3f);
    private static readonly Vector4 Berry = Rgb(0.85f, 0.15f, 0.2f);
    private static readonly Vector4 Wood = Rgb(0.7f, 0.5f, 0.3f);
    private static readonly Vector4 Awning = Rgb(0.85f, 0.2f, 0.2f);
    private static readonly Vector4 AwningLight = Rgb(0.95f, 0.92f, 0.85f);
    private static readonly Vector4 Gold = Rgb(1f, 0.8f, 0.15f);
    /// <summary>
    /// The only colour here with an alpha below 1, so it is built directly; Rgb would make it
    /// opaque.
    /// </summary>
    private static readonly Vector4 Water = new(0.2f, 0.5f, 0.85f, 0.8f);
    private static readonly Vector4 Skin = Rgb(0.95f, 0.78f, 0.62f);
    private static readonly Vector4 Shirt = Rgb(0.2f, 0.45f, 0.85f);
    private static readonly Vector4 Trousers = Rgb(0.25f, 0.25f, 0.32f);
    private static readonly Vector4 White = Vector4.One;

    /// <summary>The fixed camera the demo looks through: above and behind the origin, looking down and along +z.</summary>
    public static RenderCamera Camera => new()
    {
        Position = new Vector3(0, 11, -13),
        Rotation = Quaternion.CreateFromYawPitchRoll(0, 38 * MathF.PI / 180, 0),
        FieldOfView = 55,
        NearClip = 0.3f,
        FarClip = 200,
    };

    /// <summary>Refills <paramref name="frame"/>; allocation-free, so it can run every frame.</summary>
    public static void Fill(RenderFrame frame, float time, Vector3 player, float playerYawRadians, float stickX = 0, float stickY = 0)
    {
        // Everything below only adds entries, so without this the previous frame's meshes and
        // widgets would pile up.
        frame.Clear();
        frame.Camera = Camera;
        // The camera follows 60% of the player's way, so the character drifts from the centre as
        // it walks: at x = 25 the camera has moved 15 and the character stands 10 to the side.
        // Height is left out, and Camera is built anew on each read, so the shift does not add up
        // over frames.
        frame.Camera.Position += new Vector3(player.X, 0, player.Z) * 0.6f;

        frame.AddMesh(PrimitiveShape.Plane, Matrix4x4.CreateScale(60, 1, 60), Grass);
        AddWaterAndBridge(frame, time);
        // Running is judged by the stick, not by distance covered, so the legs keep moving when
        // the character is held at the edge of the field.
        AddCharacter(frame, player, playerYawRadians, time, stickX != 0 || stickY != 0);
        AddTree(frame, new Vector3(-5, 0, 3));
        AddTree(frame, new Vector3(-8, 0, 6.5f));
        AddRock(frame, new Vector3(-6, 0, -2.5f));
        AddBush(frame, new Vector3(5.5f, 0, -2.5f));
        AddStall(frame, new Vector3(0.5f, 0, 3.5f));
        AddCoin(frame, new Vector3(2.5f, 0.9f, -0.5f), time);
        AddWidgets(frame, player, time);
        AddHud(frame);
    }

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then move.
    /// The other way round the position would be scaled too.
    /// </summary>
    private static Matrix4x4 Place(Vector3 scale, Vector3 position) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Rotation stands between scale and translation, so the shape is sized along its own axes and
    /// turns about its own centre.
    /// </summary>
    private static Matrix4x4 Place(Vector3 scale, Quaternion rotation, Vector3 position)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static void AddCharacter(RenderFrame frame, Vector3 at, float yaw, float time, bool running)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        var root = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
        // The absolute value makes two bobs for each full swing of the legs, one per step, and
        // keeps the body from dipping below its standing height.
        var bob = running ? MathF.Abs(MathF.Sin(time * 10)) * 0.12f : 0;
        var swing = running ? MathF.Sin(time * 10) * 0.6f : 0;

        // Adds one body part given by its centre in the character's own space. Being called
        // directly and never stored as a delegate, it captures its variables without a heap
        // allocation, which Fill promises.
        void Part(PrimitiveShape shape, Vector3 scale, Vector3 local, Vector4 color, float swingAngle = 0, float shadow = 0)
        {
            // Limbs hang from their upper end. A leg 0.7 tall centred at 0.35 gets its pivot at
            // 0.7, the hip, and its foot at 0.
            var pivot = new Vector3(local.X, local.Y + scale.Y / 2, local.Z);
            // Read from the top: size the part, lower it by half its height so its upper end lies
            // at the origin, swing it there, lift it to the pivot plus the bob, then turn and
            // place it with the whole body. Swinging before the lowering would turn the limb about
            // its middle.
            var world = Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateTranslation(0, -scale.Y / 2, 0)
                * Matrix4x4.CreateRotationX(swingAngle)
                * Matrix4x4.CreateTranslation(pivot + new Vector3(0, bob, 0))
                * root;
            frame.AddMesh(shape, world, color, shadow);
        }

        // Each leg swings against the other and against the arm on its own side, as in a natural
        // run.
        Part(PrimitiveShape.Box, new Vector3(0.28f, 0.7f, 0.28f), new Vector3(-0.18f, 0.35f, 0), Trousers, swing);
        Part(PrimitiveShape.Box, new Vector3(0.28f, 0.7f, 0.28f), new Vector3(0.18f, 0.35f, 0), Trousers, -swing);
        // Only the torso passes a shadow value, so the figure has one shadow instead of one per
        // part.
        Part(PrimitiveShape.Capsule, new Vector3(0.75f, 0.45f, 0.5f), new Vector3(0, 1.15f, 0), Shirt, 0, shadow: 0.75f);
        Part(PrimitiveShape.Box, new Vector3(0.2f, 0.65f, 0.2f), new Vector3(-0.5f, 1.05f, 0), Shirt, -swing);
        Part(PrimitiveShape.Box, new Vector3(0.2f, 0.65f, 0.2f), new Vector3(0.5f, 1.05f, 0), Shirt, swing);
        Part(PrimitiveShape.Sphere, new Vector3(0.55f), new Vector3(0, 1.85f, 0), Skin);
        Part(PrimitiveShape.Cone, new Vector3(0.6f, 0.45f, 0.6f), new Vector3(0, 2.15f, 0), Awning);
    }

    private static void AddTree(RenderFrame frame, Vector3 at)
    {
        // The trunk is centred at half its height, so it stands on the ground and ends at 1.6. The
        // lowest cone starts at 1.4 and each cone above starts inside the one below, which leaves
        // no gaps.
        frame.AddMesh(PrimitiveShape.Cylinder, Place(new Vector3(0.45f, 1.6f, 0.45f), at + new Vector3(0, 0.8f, 0)), Bark, 1.3f);
        frame.AddMesh(PrimitiveShape.Cone, Place(new Vector3(2.2f, 1.8f, 2.2f), at + new Vector3(0, 2.3f, 0)), Leaves);
        frame.AddMesh(PrimitiveShape.Cone, Place(new Vector3(1.7f, 1.5f, 1.7f), at + new Vector3(0, 3.2f, 0)), Leaves);
        frame.AddMesh(PrimitiveShape.Cone, Place(new Vector3(1.1f, 1.2f, 1.1f), at + new Vector3(0, 4.0f, 0)), Leaves);
    }

    private static void AddRock(RenderFrame frame, Vector3 at)
    {
        // Both stones are centred lower than half their height, so they sink a little into the
        // ground: 0.45 - 0.65 puts this one's underside at -0.2.
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(2.0f, 1.3f, 1.7f), at + new Vector3(0, 0.45f, 0)), Stone, 1.2f);
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(1.2f, 0.9f, 1.1f), at + new Vector3(0.9f, 0.3f, -0.4f)), Stone);
        // The ore lies on the -z side, which faces the camera; on the far side the stone would
        // hide it.
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.35f), Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.3f), at + new Vector3(-0.3f, 1.05f, -0.5f)), Ore);
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.28f), Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, 0.7f), at + new Vector3(0.5f, 0.9f, -0.7f)), Ore);
    }

    private static void AddBush(RenderFrame frame, Vector3 at)
    {
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(1.6f, 1.1f, 1.5f), at + new Vector3(0, 0.5f, 0)), BushGreen, 1.0f);
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(1.0f, 0.8f, 1.0f), at + new Vector3(0.8f, 0.35f, 0.3f)), BushGreen);
        // The berries are also set toward -z, where the camera can see them.
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(0.22f), at + new Vector3(-0.4f, 0.9f, -0.55f)), Berry);
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(0.22f), at + new Vector3(0.3f, 1.0f, -0.5f)), Berry);
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(0.22f), at + new Vector3(0.9f, 0.6f, -0.3f)), Berry);
    }

    private static void AddStall(RenderFrame frame, Vector3 at)
    {
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(3.0f, 1.0f, 1.2f), at + new Vector3(0, 0.5f, 0)), Wood, 1.8f);
        for (var i = 0; i < 4; i++)
        {
            // The low bit of i picks the side and its upper half the depth, so 0 to 3 give the
            // four corners: i = 2 is left and back, (-1.4, 0.5).
            var x = (i % 2 == 0 ? -1.4f : 1.4f);
            var z = (i < 2 ? -0.5f : 0.5f);
            frame.AddMesh(PrimitiveShape.Cylinder, Place(new Vector3(0.12f, 2.4f, 0.12f), at + new Vector3(x, 1.2f, z)), Wood);
        }

        for (var i = 0; i < 6; i++)
        {
            var color = i % 2 == 0 ? Awning : AwningLight;
            // Six strips of 0.55 lie edge to edge, from -1.65 to 1.65, so they reach past the 3.0
            // wide counter. Their undersides at 2.39 just overlap the post tops at 2.4. A change
            // in strip width must also change the step and the start.
            frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.55f, 0.12f, 1.6f), Quaternion.CreateFromYawPitchRoll(0, 0, 0), at + new Vector3(-1.375f + i * 0.55f, 2.45f, 0)), color);
        }

        // The goods are placed by the counter's top at 1.0: a box 0.3 tall is centred at 1.15.
        frame.AddMesh(PrimitiveShape.Sphere, Place(new Vector3(0.35f), at + new Vector3(-0.8f, 1.15f, -0.2f)), Berry);
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.5f, 0.3f, 0.3f), at + new Vector3(0.2f, 1.15f, -0.1f)), Bark);
        frame.AddMesh(PrimitiveShape.Cylinder, Place(new Vector3(0.4f, 0.1f, 0.4f), at + new Vector3(0.9f, 1.05f, -0.2f)), Gold);
    }

    private static void AddCoin(RenderFrame frame, Vector3 at, float time)
    {
        // Upright disc spinning about the vertical axis.
        var rotation = Quaternion.CreateFromYawPitchRoll(time * 3, MathF.PI / 2, 0);
        // The bob of 0.1 either way is added to the height the caller gives; from 0.9, the disc's
        // lower edge stays at 0.45 or more above the ground.
        frame.AddMesh(PrimitiveShape.Cylinder, Place(new Vector3(0.7f, 0.12f, 0.7f), rotation, at + new Vector3(0, MathF.Sin(time * 2) * 0.1f, 0)), Gold, 0.35f);
    }

    private static void AddWaterAndBridge(RenderFrame frame, float time)
    {
        // Raised 0.03 so it does not share a plane with the grass, which would flicker. It covers
        // z 7.25 to 10.75, exactly up to the inner edges of the two banks.
        frame.AddMesh(PrimitiveShape.Plane, Place(new Vector3(60, 1, 3.5f), new Vector3(0, 0.03f, 9)), Water);
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(60, 0.1f, 0.3f), new Vector3(0, 0.02f, 7.1f)), Bark);
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(60, 0.1f, 0.3f), new Vector3(0, 0.02f, 10.9f)), Bark);
        for (var i = 0; i < 9; i++)
        {
            // Using i as a phase offset makes the planks move one after another, like a ripple,
            // rather than all at once.
            var sway = MathF.Sin(time * 1.5f + i) * 0.01f;
            // Planks 0.38 deep at steps of 0.5 leave gaps of 0.12; the nine run from z = 7 to 11
            // and so rest over both banks.
            frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(2.0f, 0.15f, 0.38f), new Vector3(5, 0.25f + sway, 7.0f + i * 0.5f)), Wood);
        }

        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.12f, 0.12f, 4.6f), new Vector3(4.05f, 0.85f, 9)), Bark);
        frame.AddMesh(PrimitiveShape.Box, Place(new Vector3(0.12f, 0.12f, 4.6f), new Vector3(5.95f, 0.85f, 9)), Bark);
    }

    private static void AddWidgets(RenderFrame frame, Vector3 player, float time)
    {
        // Add hands back a reference to the new entry, which is filled in place. Each one is
        // finished before the next Add, so no reference is used after the list has changed.
        ref var health = ref frame.WorldWidgets.Add();
        health.Kind = WorldWidgetKind.HealthBar;
        health.WorldPoint = player + new Vector3(0, 2.7f, 0);
        health.Fill = 0.7f;
        health.Color = new Vector4(0.3f, 0.85f, 0.3f, 1);

        ref var price = ref frame.WorldWidgets.Add();
        price.Kind = WorldWidgetKind.PriceOverlay;
        price.WorldPoint = new Vector3(5, 1.6f, 6.2f);
        price.Text = "50";
        price.Icon = IconShape.Circle;
        price.IconColor = Gold;

        ref var requirement = ref frame.WorldWidgets.Add();
        requirement.Kind = WorldWidgetKind.RequirementPanel;
        requirement.WorldPoint = new Vector3(0.5f, 3.4f, 3.5f);
        // Text and Fill are set separately: 3 of 10 is the 0.3 below, and both must change
        // together.
        requirement.Text = "3/10";
        requirement.Fill = 0.3f;
        requirement.Icon = IconShape.Square;
        requirement.IconColor = Wood;

        // Rises and fades over a 1.5 s loop.
        var t = time % 1.5f / 1.5f;
        ref var damage = ref frame.WorldWidgets.Add();
        damage.Kind = WorldWidgetKind.DamageNumber;
        // t runs from 0 to 1 and starts over. At time 4 the remainder is 1, so t is 0.67, the
        // height 2.6 and the alpha 0.47. The number is still faintly visible, at alpha 0.2, when
        // it jumps back down.
        damage.WorldPoint = new Vector3(-6, 1.8f + t * 1.2f, -2.5f);
        damage.Text = "12";
        damage.Color = new Vector4(1, 0.35f, 0.2f, 1 - t * 0.8f);

        // Marks the coin on the ground: a bobbing diamond over a small timer strip.
        ref var marker = ref frame.WorldWidgets.Add();
        marker.Kind = WorldWidgetKind.Icon;
        // The x and z repeat the coin's position in Fill, as do the timer's below; moving the coin
        // means changing all three.
        marker.WorldPoint = new Vector3(2.5f, 2.1f + 0.1f * MathF.Sin(time * 4), -0.5f);
        marker.Icon = IconShape.Diamond;
        marker.Size = new Vector2(22, 22);
        marker.Color = Gold;

        ref var timer = ref frame.WorldWidgets.Add();
        timer.Kind = WorldWidgetKind.Image;
        timer.WorldPoint = new Vector3(2.5f, 1.7f, -0.5f);
        timer.Size = new Vector2(40, 5);
        // Fills over three seconds and then starts again from empty: at time 4 it is a third full.
        timer.Fill = time % 3f / 3f;
        timer.Color = Gold;
        timer.BackColor = new Vector4(0, 0, 0, 0.5f);
    }

    private static void AddHud(RenderFrame frame)
    {
        ref var panel = ref frame.Images.Add();
        // The panel covers 16 to 206 across and 16 to 70 down; the coin, the amount and the label
        // below are placed by these edges.
        panel.Position = new Vector2(16, 16);
        panel.Size = new Vector2(190, 54);
        panel.Color = new Vector4(0, 0, 0, 0.45f);
        panel.FillAmount = 1;
        panel.CornerRoundness = 0.4f;

        ref var coin = ref frame.Icons.Add();
        coin.Shape = IconShape.Circle;
        // 43 is the panel's middle line, 16 + 27; the text beside it, 36 high from 25, is centred
        // on the same line.
        coin.Center = new Vector2(44, 43);
        coin.Size = 34;
        coin.Color = Gold;

        ref var gold = ref frame.Texts.Add();
        gold.Text = GoldText;
        gold.Position = new Vector2(72, 25);
        gold.FontSize = 36;
        gold.Color = White;
        gold.OutlineWidth = 2;
        gold.OutlineColor = new Vector4(0, 0, 0, 1);
        gold.ShadowOffset = new Vector2(2, 3);
        gold.ShadowColor = new Vector4(0, 0, 0, 0.5f);

        ref var progress = ref frame.Images.Add();
        progress.Position = new Vector2(240, 28);
        progress.Size = new Vector2(260, 22);
        progress.Color = new Vector4(1, 0.75f, 0.2f, 1);
        progress.BackColor = new Vector4(0, 0, 0, 0.5f);
        progress.FillAmount = 0.45f;
        progress.CornerRoundness = 0.5f;

        ref var label = ref frame.Labels.Add();
        label.X = 16;
        // Just under the panel, which ends at 70.
        label.Y = 72;
        label.Width = 700;
        label.Height = 30;
        label.Text = LabelText;
        label.FontSize = 20;
        label.Color = White;
    }
}
