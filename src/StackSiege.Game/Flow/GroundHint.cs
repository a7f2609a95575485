namespace StackSiege.Game.Flow;

/// <summary>Keeps its object on the ground under its parent, whatever height the parent stands at (a tree's pivot floats).</summary>
public class GroundHint : Behaviour
{
    public float groundHeight;

    protected override void LateUpdate()
    {
        var at = Transform.Position;
        if (at.Y != groundHeight)
            Transform.Position = new System.Numerics.Vector3(at.X, groundHeight, at.Z);
        // On the ground it stays until something moves it (or its parent).
        Sleep();
        WakeWhenChanged(Transform);
    }
}
