using StackSiege.Platform.Net;
using StackSiege.Sdk.Log;
using PlatformLog = StackSiege.Platform.Logging.Debug;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// Whether the tracker answers, judged by every exchange: the terminal hears once that it is away and
/// once that it is back; in between the client's lines go to the log file only.
/// </summary>
internal static class TrackerLink
{
    public static void Observe(HttpPostRequest request)
    {
        if (!request.IsDone || OffTerminal.OfCurrentWorld() is not { } offTerminal)
            return;
        // No reply at all; a reply too long to read did come from somewhere that answers.
        var away = request.ResponseCode == 0 && !request.ReplyTooLarge;
        if (away == offTerminal.IsOn)
            return;
        offTerminal.IsOn = away;
        if (away)
            PlatformLog.LogWarning("The tracker cannot be reached (" + ReplyText.ForLog(request.Error) +
                                   "); the game plays on and keeps its reports, retrying every 10 s. Details go to the log file.");
        else
            PlatformLog.LogWarning("The tracker is reachable again; the kept reports are being sent.");
    }
}
