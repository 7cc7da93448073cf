using System.Globalization;
using System.Net;
using System.Text;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Web;

/// <summary>
/// The scene's HTTP client: form POSTs and GETs sent on the network threads, their outcomes handed to the frame
/// loop, which publishes them before it resumes the waiting routines. Nothing goes out unless game code asks;
/// every request ends by the time-out setting; a reply is read up to the size setting; plain http:// goes only to
/// this machine.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly Scene scene;
    private readonly List<WebRequest> inFlight = new();
    private readonly CancellationTokenSource closing = new();
    private HttpClient? http;

    internal WebClient(Scene scene) => this.scene = scene;

    /// <summary>Requests sent and not yet published.</summary>
    public int Pending => inFlight.Count;

    /// <summary>
    /// Bytes the calling thread allocated sending requests: ours (the request, its form) and what the HTTP stack
    /// does before a request leaves for the network threads. The benchmark reports it apart.
    /// </summary>
    public long SendAllocatedBytes { get; private set; }

    public WebRequest Get(string url)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var request = Send(new WebRequest("GET", url), null);
        SendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return request;
    }

    /// <summary>POSTs <paramref name="form"/> form-encoded, fields in the given order.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var request = Send(new WebRequest("POST", url), FormBody.Content(form));
        SendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return request;
    }

    /// <summary>
    /// Does the HTTP stack's one-time set-up now, without sending anything: the client, and the first form request
    /// and address check, whose types set themselves up (some 50 KB) on first use. A game calls it in its first
    /// frames, so the first request of a run does not pay for it.
    /// </summary>
    public void Warm()
    {
        if (closing.IsCancellationRequested) return;
        http ??= NewClient();
        const string address = "http://127.0.0.1/";
        WebAddress.Problem(address);
        using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = FormBody.Content([KeyValuePair.Create("warm", "0")]) };
    }

    private static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private WebRequest Send(WebRequest request, HttpContent? body)
    {
        var problem = WebAddress.Problem(request.Url);
        if (problem == null && closing.IsCancellationRequested) problem = "the scene is closed";
        if (problem != null)
        {
            body?.Dispose();
            Log.Debug("web: " + request.Method + " " + request.Url + " refused: the address " + problem);
            request.Finish(WebResult.ConnectionError, 0, null, "refused: the address " + problem);
            request.Publish();
            return request;
        }
        var settings = scene.Settings;
        http ??= NewClient();
        var message = new HttpRequestMessage(request.Method == "GET" ? HttpMethod.Get : HttpMethod.Post, request.Url) { Content = body };
        inFlight.Add(request);
        _ = Run(http, message, request, TimeSpan.FromSeconds(settings.WebTimeoutSeconds), settings.WebMaxReplyBytes, closing.Token);
        return request;
    }

    private static async Task Run(HttpClient http, HttpRequestMessage message, WebRequest request, TimeSpan timeout, int maxBytes, CancellationToken closing)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing);
        cts.CancelAfter(timeout);
        int status = 0;
        try
        {
            using (message)
            using (var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false))
            {
                status = (int)reply.StatusCode;
                var text = await ReadBounded(reply.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (text == null)
                    request.Finish(WebResult.ConnectionError, status, null, "the reply is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                else if (reply.IsSuccessStatusCode)
                    request.Finish(WebResult.Success, status, text, null);
                else
                    request.Finish(WebResult.ProtocolError, status, text, "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + reply.ReasonPhrase);
            }
        }
        catch (OperationCanceledException) when (!closing.IsCancellationRequested)
        {
            request.Finish(WebResult.ConnectionError, status, null, "no reply within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (OperationCanceledException)
        {
            request.Finish(WebResult.ConnectionError, status, null, "cancelled: the scene is closed");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            request.Finish(WebResult.ConnectionError, status, null, e.Message);
        }
    }

    /// <summary>The body as text, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<string?> ReadBounded(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
        }
        var charset = content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (charset != null)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { } // an unknown charset: read it as UTF-8
        }
        return encoding.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    /// <summary>Frame step: publishes the requests that finished, so routines waiting on them resume this frame.</summary>
    internal void DeliverReplies()
    {
        for (int i = inFlight.Count - 1; i >= 0; i--)
            if (inFlight[i].Publish()) inFlight.RemoveAt(i);
    }

    /// <summary>Cancels what is in flight and closes the connections.</summary>
    public void Dispose()
    {
        closing.Cancel();
        http?.Dispose();
        http = null;
    }
}
