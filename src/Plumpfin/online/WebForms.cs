/*
 * Sends web requests on a background task and lets a scene routine wait for the outcome by
 * yielding the call. Post and Get first check the address with Allowed; a refused one comes back
 * as a call that is already done and failed, so callers handle both cases alike. Otherwise Run
 * starts the task that fills in status, body and error. Read those only once IsDone is true, as
 * the task writes them while the routine waits.
 */
using System.Net;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;

namespace Plumpfin.Online;

/// <summary>One web request a routine yields on: done when the reply (or the failure) is in.</summary>
public sealed class WebCall : IWait
{
    private Task? task;

    /// <summary>No reply at all: refused address, no connection, DNS, TLS, time-out.</summary>
    public bool NetworkFailed { get; private set; }
    public int Status { get; private set; }
    public string Body { get; private set; } = "";
    public string Error { get; private set; } = "";
    public bool Ok => !NetworkFailed && Status >= 200 && Status < 300;
    /// <summary>
    /// A refused call never gets a task and counts as done at once; without the null case a routine
    /// yielding on it would wait for ever.
    /// </summary>
    public bool IsDone => task == null || task.IsCompleted;
    bool IWait.KeepWaiting => !IsDone;

    internal static WebCall Failed(string error) => new() { NetworkFailed = true, Error = error };

    internal void Run(Func<Task<HttpResponseMessage>> send)
    {
        task = Task.Run(async () =>
        {
            try
            {
                using var reply = await send();
                Status = (int)reply.StatusCode;
                if (reply.Content.Headers.ContentLength > WebForms.MaxReplyBytes) throw new HttpRequestException("reply too large");
                Body = await reply.Content.ReadAsStringAsync();
                // An HTTP error is still an answer: a 404 leaves NetworkFailed false, keeps its
                // body and puts "HTTP 404" and the server's reason in Error.
                if (!Ok) Error = "HTTP " + Status + " " + reply.ReasonPhrase;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                NetworkFailed = true;
                Error = e.Message;
            }
        });
    }
}

/// <summary>Form posts and plain gets for the online services; HTTPS everywhere but loopback.</summary>
public static class WebForms
{
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>
    /// Redirects are not followed, so a checked address cannot lead on to an unchecked one; a 302
    /// arrives as a reply with Ok false.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // Running out of time surfaces as a TaskCanceledException, which Run turns into
        // NetworkFailed.
        Timeout = TimeSpan.FromSeconds(10),
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    public static WebCall Post(Scene scene, string address, IEnumerable<KeyValuePair<string, string>> form)
    {
        if (!Allowed(address, out var error)) return WebCall.Failed(error);
        var call = new WebCall();
        var content = new StringContent(Plumpfin.Platform.Web.FormBody.Encode(form), System.Text.Encoding.ASCII, Plumpfin.Platform.Web.FormBody.ContentType);
        call.Run(() => Client.PostAsync(address, content));
        return call;
    }

    public static WebCall Get(Scene scene, string address)
    {
        if (!Allowed(address, out var error)) return WebCall.Failed(error);
        var call = new WebCall();
        call.Run(() => Client.GetAsync(address));
        return call;
    }

    /// <summary>
    /// An empty error is the pass mark, so each refusal must set a non-empty message.
    /// </summary>
    private static bool Allowed(string address, out string error)
    {
        error = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            error = "not a web address: " + address;
        else if (uri.Scheme == "http" && !uri.IsLoopback && !(IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)))
            error = "plain HTTP is only for loopback: " + address;
        return error.Length == 0;
    }
}
