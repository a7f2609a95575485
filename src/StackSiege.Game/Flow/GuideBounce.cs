namespace StackSiege.Game.Flow;

/// <summary>Bounces its object up and down over where it stands, so the guide's arrow catches the eye.</summary>
public class GuideBounce : Behaviour
{
    public float height = 1f;
    public float bouncesPerSecond = 1.5f;

    private float _restY;
    private float _clock;

    protected override void Start() => _restY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        _clock = (_clock + Time.DeltaTime * bouncesPerSecond) % 1f;
        // A ball's bounce: quick at the bottom, slow at the top.
        float up = MathF.Sin(_clock * MathF.PI);
        var local = Transform.LocalPosition;
        local.Y = _restY + up * height;
        Transform.LocalPosition = local;
    }
}
