using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Rendering;

namespace StackSiege.Game.Economy;

/// <summary>
/// Fades the carried pieces that stand between the camera and the character, so a tall stack never hides who
/// carries it. Pieces behind the character, or beside it on the screen, keep their colour.
/// </summary>
public class StackFade : Behaviour
{
    /// <summary>Opacity of a piece that covers the character.</summary>
    public float fadedAlpha = 0.3f;

    /// <summary>Half the character's width in world units, the band around it that counts as covering it.</summary>
    public float coverRadius = 0.7f;

    /// <summary>Height of the character's head above its feet.</summary>
    public float characterHeight = 2f;

    private readonly List<MeshRenderer> _faded = new();
    private StackController? _stack;

    protected override void Start() => _stack = GetComponent<StackController>();

    protected override void LateUpdate()
    {
        for (int i = 0; i < _faded.Count; i++)
            _faded[i].Color = _faded[i].Color.WithAlpha(1f);
        _faded.Clear();

        var camera = Camera.Main;
        int width = World.Display.Width, height = World.Display.Height;
        if (_stack is null || camera is null || width <= 0 || height <= 0)
            return;
        var pieces = _stack.collectedResources;
        if (pieces.Count == 0)
            return;

        var feet = Transform.Position;
        var bottom = camera.WorldToScreenPoint(feet, width, height);
        var top = camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight, 0f), width, height);
        var middle = camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight * 0.5f, 0f), width, height);
        var side = Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation) * coverRadius;
        float radius = Vector2.Distance(Flat(camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight * 0.5f, 0f) + side, width, height)), Flat(middle));

        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            if (piece is null || piece.IsDestroyed)
                continue;
            var looks = piece.Looks;
            for (int r = 0; r < looks.Length; r++)
            {
                var look = looks[r];
                var seen = camera.WorldToScreenPoint(look.Transform.Position, width, height);
                if (seen.Z <= 0f || !Covers(seen, bottom, top, radius))
                    continue;
                look.Color = look.Color.WithAlpha(fadedAlpha);
                _faded.Add(look);
            }
        }
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);

    // Near the character on the screen, and nearer the camera than the part of the character it is drawn over.
    private static bool Covers(Vector3 seen, Vector3 bottom, Vector3 top, float radius)
    {
        var a = Flat(bottom);
        var ab = Flat(top) - a;
        var point = Flat(seen);
        float length = ab.LengthSquared();
        float t = length > 0f ? Math.Clamp(Vector2.Dot(point - a, ab) / length, 0f, 1f) : 0f;
        if (Vector2.Distance(point, a + ab * t) > radius)
            return false;
        return seen.Z < bottom.Z + (top.Z - bottom.Z) * t;
    }
}
