using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The one place that puts all of the client's process-wide state back to how a fresh start finds it.
/// Tests call it between cases; whoever adds static state to the client adds its reset here.
/// </summary>
internal static class GmStatics
{
    internal static void Reset()
    {
        ZorGm.ResetForTests();
        ZorGmPlayerProgress.ResetForTests();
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
        SingletonRegistry.ResetAll();
        ZorLog.IsDebugModeOn = false;
    }
}
