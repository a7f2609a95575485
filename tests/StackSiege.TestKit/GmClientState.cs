using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;

namespace StackSiege.TestKit;

/// <summary>
/// The GM client's state in the current world, for tests that run the whole game with its client: put back as
/// a fresh process finds it, and its posts to the tracker watched.
/// </summary>
public static class GmClientState
{
    public static void Reset() => GmStatics.Reset();

    /// <summary>Calls <paramref name="handler"/> with every post the client sends, until the next <see cref="Reset"/>.</summary>
    public static void WatchPosts(Action<HttpPostRequest> handler) => TrackerPost.Sending += handler;
}
