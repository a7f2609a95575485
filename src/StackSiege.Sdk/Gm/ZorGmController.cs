/*
 * Gives the abstract controller base a concrete type that a scene can hold; each override here
 * only forwards to the base, which does the work.
 */
namespace StackSiege.Sdk.Gm;

/// <summary>The GM controller placed in the loader scene.</summary>
public class ZorGmController : ZorGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
