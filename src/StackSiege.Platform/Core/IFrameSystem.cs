namespace StackSiege.Platform.Core;

/// <summary>An engine system stepped once per frame after timed calls, before LateUpdate (navigation, animators, particles).</summary>
public interface IFrameSystem
{
    void FrameUpdate(float deltaTime);
}
