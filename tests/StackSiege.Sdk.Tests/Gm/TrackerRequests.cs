/*
 * Lets a test see tracker posts as they are sent: Watch hooks the shared sending event, cuts the
 * endpoint name from the request's address and calls the handler only for names it was given.
 */
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Gm;

/// <summary>Watches the client's tracker requests of some endpoints through the one hook every post passes.</summary>
public static class TrackerRequests
{
    public const string Initialize = "initialize";
    public const string Progress = "updatePlayerProgress";
    public const string Performance = "performance";

    public static readonly string[] Attributes = ["payment", "updatePlayerPushAttributes", "updatePlayerAbTestAttributes", "updatePlayerAdvertiserId"];

    public static readonly string[] Session = ["updateSession", "updateSessionData", "updateSessionDataSuccess"];

    public static void Watch(Action<HttpPostRequest> handler, params string[] endpoints) =>
        TrackerPost.Sending += request =>
        {
            if (Array.IndexOf(endpoints, EndpointOf(request)) >= 0)
                handler(request);
        };

    /// <summary>
    /// Takes what follows the last slash; without a slash LastIndexOf gives -1 and the whole
    /// address is returned.
    /// </summary>
    public static string EndpointOf(HttpPostRequest request) => request.Url[(request.Url.LastIndexOf('/') + 1)..];
}
