namespace StackSiege.Platform.Core;

/// <summary>An engine system stepped once per fixed step, right after the FixedUpdate callbacks (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}
