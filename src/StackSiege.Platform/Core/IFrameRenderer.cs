namespace StackSiege.Platform.Core;

/// <summary>
/// The host's drawing step, called by the frame after LateUpdate and before end-of-frame destruction;
/// it usually calls <see cref="World.RunGui"/> to collect the frame's labels.
/// </summary>
public interface IFrameRenderer
{
    void Render(World world);
}
