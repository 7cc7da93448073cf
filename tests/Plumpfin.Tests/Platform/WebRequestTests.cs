/*
 * Sends real HTTP requests from a scene's web client to a server inside the test process and
 * checks how the replies come back. The constructor starts the server and Dispose stops it; xunit
 * makes a new instance for each test, so no test shares a port or a request count with another.
 * Replies arrive off the frame thread and are handed over during Engine.Tick, so a test has to
 * keep ticking until its request is done. The server's paths each provoke one outcome, such as an
 * echo, an error status, an oversized body or a late reply.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Web;
using WebClient = Plumpfin.Platform.Web.WebClient;
using WebRequest = Plumpfin.Platform.Web.WebRequest;

namespace Plumpfin.Tests.Platform;

/// <summary>Web requests against a small HTTP server on this machine, started by the test on a port of its own.</summary>
[Collection(nameof(Plumpfin.Tests.Online.WaitsOnTheWire))]
public sealed class WebRequestTests : IDisposable
{
    private readonly WebApplication server;
    /// <summary>
    /// Base address with a trailing slash, so tests append a bare path such as "echo".
    /// </summary>
    private readonly string root;
    /// <summary>
    /// Counted up on the server's threads and read on the test's, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    private int requestsSeen;

    public WebRequestTests()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // the system picks a free port, read back once the server listens
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // Bounds how long Dispose can wait for a request that is still open, such as one to /slow.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        server = builder.Build();
        server.Run(Answer);
        // A constructor cannot await, so it blocks here. The address below can be read only once
        // the server has started, because port 0 is replaced by the real one at that point.
        server.StartAsync().GetAwaiter().GetResult();
        root = server.Urls.First() + "/";
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task Answer(HttpContext ctx)
    {
        // Counted before the body is read, so a request that breaks off halfway is counted as
        // well.
        Interlocked.Increment(ref requestsSeen);
        var res = ctx.Response;
        string body;
        using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        switch (ctx.Request.Path.Value)
        {
            case "/echo":
                // Sends back method, content type and body with a space between them. A GET has
                // neither of the last two, which leaves "GET" and two spaces.
                await Reply(res, 200, ctx.Request.Method + " " + ctx.Request.ContentType + " " + body);
                break;
            case "/error":
                await Reply(res, 500, "broken");
                break;
            case "/slow":
                // Five seconds is far beyond the 0.3 s time-out the test sets. When the client
                // gives up, RequestAborted ends the delay, so the handler does not linger into
                // shutdown.
                try { await Task.Delay(5000, ctx.RequestAborted); }
                catch (OperationCanceledException) { return; }
                await Reply(res, 200, "late");
                break;
            case "/big":
                // 2000 bytes with a declared length, twice the limit of 1000 the test sets, so the
                // size is known from the header.
                await Reply(res, 200, new string('x', 2000));
                break;
            case "/big-unsized":
                // no length given: the reply goes in chunks
                var chunk = Encoding.UTF8.GetBytes(new string('y', 300));
                // Ten chunks of 300 bytes make 3000. The running total goes 300, 600, 900, 1200,
                // so the limit of 1000 is passed in the fourth chunk and can be noticed only by
                // counting.
                for (int i = 0; i < 10; i++)
                {
                    await res.Body.WriteAsync(chunk);
                    await res.Body.FlushAsync();
                }
                break;
            default:
                await Reply(res, 404, "no such page");
                break;
        }
    }

    private static async Task Reply(HttpResponse res, int status, string text)
    {
        res.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length is in bytes, not characters, and is set before the body is written. With it
        // the reply is sent whole instead of in chunks.
        res.ContentLength = bytes.Length;
        await res.Body.WriteAsync(bytes);
    }

    /// <summary>Yields one request and notes what it saw when it resumed.</summary>
    private sealed class Asker : Component
    {
        public Func<WebClient, WebRequest>? Ask;
        public WebRequest? Request;
        public bool Resumed;
        public int ResumedOnThread;
        public int FramesWaited;

        public IEnumerator Run()
        {
            // The request is stored before the yield, so the test can look at it while the routine
            // is still waiting.
            Request = Ask!(Scene.Web);
            int start = Clock.FrameCount;
            // Yielding the request itself suspends the routine until the request is done; what
            // follows runs inside a later Engine.Tick.
            yield return Request;
            Resumed = true;
            FramesWaited = Clock.FrameCount - start;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Callers read Request straight after this returns, so it relies on StartRoutine running the
    /// routine up to its first yield at once.
    /// </summary>
    private static Asker Ask(Scene scene, Func<WebClient, WebRequest> ask)
    {
        var asker = scene.CreateObject("asker").AddComponent<Asker>();
        asker.Ask = ask;
        asker.StartRoutine(asker.Run());
        return asker;
    }

    private static void TickUntil(Engine engine, Func<bool> done, double seconds = 10)
    {
        // The limit is in real time, while each tick advances the engine by 1/60 s however long it
        // took. The condition is tested before the first tick, so a request that is already done
        // costs no frame.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the request never completed");
            engine.Tick(1 / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// An error status is a ProtocolError that keeps its body. An oversized reply is a
    /// ConnectionError that keeps status 200 but has no text, and a time-out has status 0 because
    /// no reply came. In the form a space becomes + and &amp; becomes %26.
    /// </summary>
    public static readonly TheoryData<string, bool, WebResult, int, string?, string?> Cases = new()
    {
        // path, post?, result, status, body, error contains
        { "echo", true, WebResult.Success, 200, "POST application/x-www-form-urlencoded score=123&name=Fish+%26+Chips", null },
        { "echo", false, WebResult.Success, 200, "GET  ", null },
        { "error", true, WebResult.ProtocolError, 500, "broken", "HTTP 500" },
        { "missing", false, WebResult.ProtocolError, 404, "no such page", "HTTP 404" },
        { "big", false, WebResult.ConnectionError, 200, null, "larger than 1000 bytes" },
        { "big-unsized", false, WebResult.ConnectionError, 200, null, "larger than 1000 bytes" },
        { "slow", true, WebResult.ConnectionError, 0, null, "no reply within 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_resumes_its_routine_on_the_main_thread_with_status_body_and_error(string path, bool post, WebResult result, int status, string? body, string? error)
    {
        using var scene = new Scene();
        // a short time-out only where it is the point: a busy test machine can be slow to answer
        scene.Settings.WebTimeoutSeconds = path == "slow" ? 0.3f : 10f;
        // Set between the small replies and the 2000 and 3000 bytes of the two big ones.
        scene.Settings.WebMaxReplyBytes = 1000;
        var engine = new Engine(scene);
        var form = new[] { KeyValuePair.Create("score", "123"), KeyValuePair.Create("name", "Fish & Chips") };
        var asker = Ask(scene, web => post ? web.PostForm(root + path, form) : web.Get(root + path));
        // No tick has run yet, so the request must still be open, however quickly the server
        // answers.
        Assert.False(asker.Request!.IsDone);

        TickUntil(engine, () => asker.Resumed);

        var r = asker.Request;
        // Result and Error go into the message, so a failure shows what the request ran into.
        Assert.True(r.Result == result, r.Result + ": " + r.Error);
        Assert.Equal((status, body), (r.Status, r.Text));
        if (error == null) Assert.Null(r.Error);
        else Assert.Contains(error, r.Error);
        // The ticks run on this thread, so a routine resumed straight from a network thread would
        // show a different id.
        Assert.Equal(Environment.CurrentManagedThreadId, asker.ResumedOnThread);
        Assert.True(asker.FramesWaited >= 1);
        Assert.Equal(0, scene.Web.Pending);
    }

    /// <summary>
    /// The second host merely begins with the loopback digits and the third has them as user info
    /// before the @, so a comparison of the leading text would let both through. The last two fail
    /// on their scheme and on having no host.
    /// </summary>
    [Theory]
    [InlineData("http://plumpfin.example.com/scripts/hypercasual_stats.php")]
    [InlineData("http://127.0.0.1.example.com/x")]
    [InlineData("http://127.0.0.1@plumpfin.example.com/x")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("scripts/relative.php")]
    public void Plain_http_to_another_host_is_refused_with_a_log_line_and_nothing_is_sent(string url)
    {
        using var scene = new Scene();
        var capture = new LogCapture();
        var log = capture.Lines;
        WebRequest r;
        // No tick follows: a refused request is complete as soon as the call returns, and its log
        // line falls within the capture.
        using (capture) { r = scene.Web.PostForm(url, new[] { KeyValuePair.Create("score", "1") }); }
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Equal(0, r.Status);
        Assert.StartsWith("refused", r.Error);
        Assert.Equal(0, scene.Web.Pending);
        var line = Assert.Single(log);
        Assert.Contains(url, line);
        Assert.Contains("refused", line);
    }

    [Fact]
    public void A_finished_request_reads_as_in_progress_until_the_frame_hands_it_over()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var r = scene.Web.Get(root + "echo");
        var watch = Stopwatch.StartNew();
        // Waits without ticking, so the reply gets as far as Arrived while the hand-over, which
        // belongs to the frame, cannot happen.
        while (!r.Arrived)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "the reply never arrived");
            Thread.Sleep(1);
        }
        Assert.False(r.IsDone);
        Assert.Null(r.Text);
        TickUntil(engine, () => r.IsDone);
        Assert.Equal(WebResult.Success, r.Result);
    }

    private WebRequest SentOnce(Scene scene, Engine engine)
    {
        // The field order is fixed here. The name is set before the score, yet the body expected
        // below still starts with score.
        var post = scene.Web.NewPost(root + "echo", "score", "name");
        post.Set("name", "Fish & Chips");
        // the first send starts the sender thread and sets up the hand-over
        Assert.Same(post, scene.Web.Send(post.Set("score", 7)));
        TickUntil(engine, () => post.IsDone);
        Assert.Equal("POST application/x-www-form-urlencoded score=7&name=Fish+%26+Chips", post.Text);
        return post;
    }

    [Fact]
    public void A_kept_post_sends_its_form_as_it_is_at_each_send()
    {
        using var scene = new Scene();
        scene.Settings.WebTimeoutSeconds = 10f;
        var engine = new Engine(scene);
        var post = SentOnce(scene, engine);
        // The second send reuses the object: IsDone and Text are cleared at once, and the name set
        // before the first send is still in the form.
        Assert.Same(post, scene.Web.Send(post.Set("score", -12345)));
        Assert.False(post.IsDone);
        Assert.Null(post.Text);
        TickUntil(engine, () => post.IsDone);
        Assert.Equal((WebResult.Success, "POST application/x-www-form-urlencoded score=-12345&name=Fish+%26+Chips"), (post.Result, post.Text));
    }

    [Fact]
    public void A_kept_post_sent_again_allocates_nothing_on_the_frame_thread()
    {
        using var scene = new Scene();
        scene.Settings.WebTimeoutSeconds = 10f;
        var engine = new Engine(scene);
        // Has one complete send behind it before measuring, so the one-time setup is not counted.
        var post = SentOnce(scene, engine);
        // each window sends it again once the last send is back, so no send finds it in flight
        long bytes = AllocationProbe.Measure(() => scene.Web.Send(post.Set("score", -12345)),
            before: () => TickUntil(engine, () => post.IsDone));
        Assert.Equal(0, bytes);
        // The last measured send may still be on its way. Waiting for it shows that the sends
        // counted as free of allocation really went out.
        TickUntil(engine, () => post.IsDone);
        Assert.Equal(WebResult.Success, post.Result);
    }

    [Fact]
    public void A_kept_post_sent_again_while_in_flight_goes_as_a_copy_and_both_replies_arrive()
    {
        using var scene = new Scene();
        scene.Settings.WebTimeoutSeconds = 10f;
        var engine = new Engine(scene);
        var post = scene.Web.NewPost(root + "echo", "score");
        var first = scene.Web.Send(post.Set("score", 1));
        // No tick has run since the first send, so the post still counts as in flight even if its
        // reply is already here. Changing the score must not reach the form already sent.
        var second = scene.Web.Send(post.Set("score", 2));
        Assert.Same(post, first);
        Assert.NotSame(post, second);
        TickUntil(engine, () => first.IsDone && second.IsDone);
        // The space in front ties the match to the start of the body, which follows the content
        // type in the echo.
        Assert.EndsWith(" score=1", first.Text);
        Assert.EndsWith(" score=2", second.Text);
        Assert.Equal(0, scene.Web.Pending);
    }

    [Fact]
    public void Once_the_scene_is_closed_a_send_is_refused_at_once()
    {
        // Disposed by hand in the middle of the test, hence no using.
        var scene = new Scene();
        var post = scene.Web.NewPost(root + "echo", "score");
        scene.Web.Warm();
        scene.Dispose();
        // There is no engine to tick here, so the refusal has to be set on the request by the time
        // Send returns.
        var r = scene.Web.Send(post);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("the scene is closed", r.Error);
        Assert.Equal(0, Volatile.Read(ref requestsSeen));
    }
}
