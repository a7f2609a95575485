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

    private readonly Dictionary<CollectableResource, MeshRenderer[]> _looks = new();
    private readonly List<MeshRenderer> _faded = new();
    private StackController? _stack;

    protected override void Start() => _stack = GetComponent<StackController>();

    protected override void LateUpdate()
    {
        for (int i = 0; i < _faded.Count; i++)
            _faded[i].Color = _faded[i].Color.WithAlpha(1f);
        _faded.Clear();

        var camera = Camera.Main;
        if (_stack is null || camera is null || World.Display.Width <= 0 || World.Display.Height <= 0)
            return;
        var pieces = _stack.collectedResources;
        if (pieces.Count == 0)
        {
            // Pieces that left the stack are gone or flying; their looks need not be kept.
            _looks.Clear();
            return;
        }

        var feet = Transform.Position;
        var bottom = camera.WorldToScreenPoint(feet);
        var top = camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight, 0f));
        var middle = camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight * 0.5f, 0f));
        var side = Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation) * coverRadius;
        float radius = Vector2.Distance(Flat(camera.WorldToScreenPoint(feet + new Vector3(0f, characterHeight * 0.5f, 0f) + side)), Flat(middle));

        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            if (piece is null || piece.IsDestroyed)
                continue;
            if (!_looks.TryGetValue(piece, out var looks))
            {
                looks = piece.GetComponentsInChildren<MeshRenderer>();
                _looks[piece] = looks;
            }

            for (int r = 0; r < looks.Length; r++)
            {
                var look = looks[r];
                var seen = camera.WorldToScreenPoint(look.Transform.Position);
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
