namespace StackSiege.Platform.Net;

/// <summary>Creates form posts; send them with <see cref="HttpPostRequest.Send"/>.</summary>
public static class FormPost
{
    public static HttpPostRequest Create(string url, WebForm form) => new(url, form);
}
