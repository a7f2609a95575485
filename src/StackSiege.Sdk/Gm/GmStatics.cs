using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The one place that puts the current world's client state back to how a fresh start finds it (a
/// new world starts fresh anyway). Tests call it to stand for a restart of the process on the same
/// device; whoever adds state to the client adds its reset here.
/// </summary>
internal static class GmStatics
{
    internal static void Reset()
    {
        ZorGm.ResetForTests();
        ZorGmReporting.ResetForTests();
        TrackerPost.ResetForTests();
        ZorGmConfig.ResetForTests();
        ZorGmHelper.ResetForTests();
        ZorGmRemoteSettings.ResetForTests();
        ZorGmControllerBase.ResetForTests();
        ZorGmIDFAController.ResetForTests();
        Facebook.ZorFacebookController.ResetForTests();
        InternetConnectionController.ResetForTests();
        CoroutineController.ResetForTests();
        SdkWorld.Forget<SingletonInstances>();
        SdkWorld.Forget<DebugSwitch>();
        SdkWorld.Forget<OffTerminal>();
    }
}
