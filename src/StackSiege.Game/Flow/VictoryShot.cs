using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Cameras;

namespace StackSiege.Game.Flow;

/// <summary>
/// Places the victory camera of its object for this level's layout: just past the end pad on the line from the
/// boss, high enough to look down the whole walk, so the player comes towards the pad in front of it while the
/// fallen boss and the gate stay small in the distance. A level without a boss or end pad keeps its scene's shot.
/// </summary>
public class VictoryShot : Behaviour
{
    public float beyondPad = 5f;
    public float aside = 2f;
    public float minHeight = 8f;
    // How steeply the camera looks down at the farthest the player can stand when the boss falls (by the gate);
    // 25 degrees would put the top of the view on the horizon.
    public float startPitch = 35f;

    protected override void Start()
    {
        var shot = GetComponent<VirtualCamera>();
        var boss = GameObject.FindWithTag(Tags.Boss);
        var end = GameObject.FindWithTag(Tags.EndLevelArea);
        if (shot is null || boss is null || end is null)
            return;

        var bossAt = boss.Transform.Position;
        var padAt = end.Transform.Position;
        var walk = Flat(padAt - bossAt);
        if (walk == Vector3.Zero)
            return;
        // The gate stands on the home side of the boss: leaning the other way keeps it out of the near view.
        var gate = FindObjectOfType<Gate>();
        var away = gate is null ? Vector3.Zero : Flat(bossAt - gate.Transform.Position);
        var ground = walk * beyondPad + away * aside;
        var eye = new Vector3(padAt.X, 0f, padAt.Z) + ground;
        float reach = Vector3.Distance(OnGround(bossAt), eye);
        if (gate is not null)
            reach = MathF.Max(reach, Vector3.Distance(OnGround(gate.Transform.Position), eye));
        float height = MathF.Max(minHeight, reach * MathF.Tan(startPitch * MathF.PI / 180f));
        shot.Follow = end.Transform;
        shot.Offset = ground + new Vector3(0f, height, 0f);
    }

    private static Vector3 OnGround(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-3f ? v / length : Vector3.Zero;
    }
}
