namespace StackSiege.Platform.Core;

/// <summary>
/// An engine system stepped once per frame after timed calls, before LateUpdate. Its <see cref="Slot"/>
/// says where it runs among the others.
/// </summary>
public interface IFrameSystem
{
    FrameSlot Slot { get; }

    void FrameUpdate(float deltaTime);
}
