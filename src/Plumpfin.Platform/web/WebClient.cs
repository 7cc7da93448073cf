using System.Globalization;
using System.Net;
using System.Text;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Web;

/// <summary>
/// The scene's HTTP client: form POSTs and GETs handed to a sender thread of its own, which alone runs the HTTP
/// stack, their outcomes handed back to the frame loop, which publishes them before it resumes the waiting routines.
/// Nothing goes out unless game code asks; every request ends by the time-out setting; a reply is read up to the
/// size setting; plain http:// goes only to this machine. A send from the frame makes nothing new when the request
/// is kept (<see cref="NewPost"/>): the form body, the message and the connection are all made on the network side.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly Scene scene;
    private readonly List<WebRequest> inFlight = new(8);
    private readonly CancellationTokenSource closing = new();
    // the frame's side of the hand-over: requests waiting for the sender thread, one count each in `ready`
    private readonly Lock gate = new();
    private readonly Queue<WebRequest> outbox = new(8);
    private readonly SemaphoreSlim ready = new(0);
    private volatile bool warmWanted;
    private Thread? sender;
    // the sender thread's own
    private HttpClient? http;

    internal WebClient(Scene scene) => this.scene = scene;

    /// <summary>Requests sent and not yet published.</summary>
    public int Pending => inFlight.Count;

    /// <summary>
    /// Bytes the calling thread allocated sending requests: the request and its form when it is not kept, and
    /// anything of the hand-over. The benchmark reports it apart.
    /// </summary>
    public long SendAllocatedBytes { get; private set; }

    private long senderBytes;

    /// <summary>
    /// Bytes the sender thread allocated: the HTTP stack's set-up and each request up to its first wait on the
    /// network. What the thread pool spends reading replies is counted nowhere here.
    /// </summary>
    public long SenderAllocatedBytes => Interlocked.Read(ref senderBytes);

    /// <summary>A replayed run asks nothing of the network: its posts went out when it was played.</summary>
    public bool Offline { get; set; }

    public WebRequest Get(string url)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var request = Hand(new WebRequest("GET", url, []));
        SendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return request;
    }

    /// <summary>POSTs <paramref name="form"/> form-encoded, fields in the given order.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var fields = new List<FormField>();
        foreach (var (name, value) in form) fields.Add(new FormField { Name = name, Text = value });
        var request = Hand(new WebRequest("POST", url, fields.ToArray()));
        SendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return request;
    }

    /// <summary>
    /// A form POST the caller keeps and sends with <see cref="Send"/> each time it needs it: the fields are named
    /// now (and start empty), their values set with <see cref="WebRequest.Set(string, long)"/> before a send.
    /// Nothing is sent yet.
    /// </summary>
    public WebRequest NewPost(string url, params string[] fieldNames)
    {
        var fields = new FormField[fieldNames.Length];
        for (int i = 0; i < fields.Length; i++) fields[i] = new FormField { Name = fieldNames[i], Text = "" };
        return new WebRequest("POST", url, fields);
    }

    /// <summary>
    /// Sends a kept request with its form as it is now and returns it; while its last send is still in flight, a
    /// copy goes instead and is returned, so neither outcome is lost.
    /// </summary>
    public WebRequest Send(WebRequest request)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sentOne = Hand(request.InFlight ? request.Copy() : request);
        SendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return sentOne;
    }

    /// <summary>
    /// Starts the sender thread and has it do the HTTP stack's one-time set-up (the client, and the first form
    /// request, whose types set themselves up on first use), without sending anything. A game calls it in its
    /// first frames.
    /// </summary>
    public void Warm()
    {
        if (closing.IsCancellationRequested) return;
        StartSender();
        warmWanted = true;
        ready.Release();
    }

    private static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private WebRequest Hand(WebRequest request)
    {
        var settings = scene.Settings;
        request.Begin(TimeSpan.FromSeconds(settings.WebTimeoutSeconds), settings.WebMaxReplyBytes);
        var problem = request.Refusal;
        if (problem == null && closing.IsCancellationRequested) problem = "the scene is closed";
        if (problem == null && Offline) problem = "is not asked: this run is a replay";
        if (problem != null)
        {
            Log.Debug("web: " + request.Method + " " + request.Url + " refused: the address " + problem);
            request.Finish(WebResult.ConnectionError, 0, null, "refused: the address " + problem);
            request.Publish();
            return request;
        }
        StartSender();
        inFlight.Add(request);
        lock (gate) outbox.Enqueue(request);
        ready.Release();
        return request;
    }

    private void StartSender()
    {
        if (sender != null) return;
        sender = new Thread(SendLoop) { IsBackground = true, Name = "web sender" };
        sender.Start();
    }

    /// <summary>The sender thread: one wake-up per request handed over, per warm-up and for the close.</summary>
    private void SendLoop()
    {
        while (true)
        {
            ready.Wait();
            long before = GC.GetAllocatedBytesForCurrentThread();
            WebRequest? next;
            lock (gate) next = outbox.Count > 0 ? outbox.Dequeue() : null;
            if (next != null)
            {
                if (closing.IsCancellationRequested) next.Finish(WebResult.ConnectionError, 0, null, "cancelled: the scene is closed");
                else _ = Run(http ??= NewClient(), next, closing.Token);
            }
            else if (warmWanted)
            {
                warmWanted = false;
                if (!closing.IsCancellationRequested) WarmStack();
            }
            else if (closing.IsCancellationRequested) break;
            Interlocked.Add(ref senderBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        http?.Dispose();
    }

    private void WarmStack()
    {
        http ??= NewClient();
        const string address = "http://127.0.0.1/";
        WebAddress.Problem(address);
        using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = FormBody.Content([new FormField { Name = "warm", Number = 0 }]) };
    }

    private static async Task Run(HttpClient http, WebRequest request, CancellationToken closing)
    {
        var timeout = request.Timeout;
        int maxBytes = request.MaxReplyBytes;
        using var message = new HttpRequestMessage(request.Method == "GET" ? HttpMethod.Get : HttpMethod.Post, request.Url);
        if (request.Method != "GET") message.Content = FormBody.Content(request.SentForm);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing);
        cts.CancelAfter(timeout);
        int status = 0;
        try
        {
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

    /// <summary>Cancels what is in flight; the sender thread closes the connections and ends.</summary>
    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        if (sender != null) ready.Release();
    }
}
