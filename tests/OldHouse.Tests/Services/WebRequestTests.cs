/*
 * Checks WebRequest against a real HTTP listener on the loopback address. LocalWebServer accepts
 * on a background thread and answers on pool threads; its named routes each shape one kind of
 * answer, and the Answers table pairs them with the expected result. A test starts a request with
 * WebRequest.Get and must then step a TestHost, because isDone, result and text change only when a
 * frame runs. One server is shared by the whole test class, while the refused connection and the
 * timeout use ports of their own.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using OldHouse.Platform;
using Xunit;
using WebRequest = OldHouse.Platform.WebRequest;

namespace OldHouse.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 with a few routes that answer the ways servers do.</summary>
public sealed class LocalWebServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly string root;
    /// <summary>
    /// Raised from pool threads, hence the Interlocked increment. Aborted answers count too, and a
    /// followed redirect counts twice, once for each path asked.
    /// </summary>
    public int served;

    public LocalWebServer()
    {
        int port = FreePort();
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        // The listener has to be started before this thread, since Serve leaves at once when
        // IsListening is false. As a background thread it cannot keep the test process alive.
        new Thread(Serve) { IsBackground = true, Name = "test web server" }.Start();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port, which is read before Stop releases
    /// it. The server needs a number because its prefix must name one; the connection error test
    /// needs a port with no listener.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // GetContext blocks until a request comes. Dispose stops the listener, which makes the
            // call throw, and that ends the thread.
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            // Answering on the pool keeps the accept loop free while a long body such as /endless
            // is still being written.
            ThreadPool.QueueUserWorkItem(_ => Answer(ctx));
        }
    }

    /// <summary>
    /// A chunked body carries no Content-Length, so the client learns its size only by reading it;
    /// otherwise the length is declared up front. A null type leaves the Content-Type header out.
    /// </summary>
    static void Send(HttpListenerResponse r, int code, string? type, byte[] body, bool chunked = false)
    {
        r.StatusCode = code;
        if (type != null) r.ContentType = type;
        if (chunked) r.SendChunked = true; else r.ContentLength64 = body.Length;
        r.OutputStream.Write(body);
    }

    void Answer(HttpListenerContext ctx)
    {
        var r = ctx.Response;
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/ok": Send(r, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("{\"value_Murk\": \"дом\"}")); break;
                case "/plain": Send(r, 200, null, Encoding.UTF8.GetBytes("hello")); break;
                // The first three bytes are the UTF-8 byte order mark. The table expects "{}", so
                // the mark must not reach the text.
                case "/bom": Send(r, 200, "application/json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']); break;
                // In ISO-8859-1 the byte 0xE9 is é, while alone at the end it would be broken
                // UTF-8. Getting "café" shows that the declared charset was used.
                case "/latin1": Send(r, 200, "text/html; charset=ISO-8859-1", [(byte)'c', (byte)'a', (byte)'f', 0xE9]); break;
                case "/empty": Send(r, 204, null, []); break;
                case "/missing": Send(r, 404, "text/plain", Encoding.UTF8.GetBytes("nope")); break;
                case "/fail": Send(r, 500, "text/plain", Encoding.UTF8.GetBytes("boom")); break;
                // The limit is inclusive: a body of exactly MaxBodyBytes succeeds, and the next
                // route, one byte longer, is a DataError.
                case "/exact": Send(r, 200, "text/plain", Filled(WebRequest.MaxBodyBytes), chunked: true); break;
                case "/big": Send(r, 200, "text/plain", Filled(WebRequest.MaxBodyBytes + 1), chunked: true); break;
                case "/bigdeclared": Send(r, 200, "text/plain", Filled(2 * WebRequest.MaxBodyBytes)); break;
                case "/endless":
                    r.SendChunked = true;
                    var chunk = Filled(64 * 1024);
                    for (int i = 0; i < 1024; i++) r.OutputStream.Write(chunk); // 64 MiB unless the client hangs up
                    break;
                // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF never occurs
                // in UTF-8, so strict decoding has to fail.
                case "/badutf8": Send(r, 200, "text/plain; charset=utf-8", [(byte)'o', 0xC3, 0x28, 0xFF]); break;
                case "/badcharset": Send(r, 200, "text/plain; charset=klingon", Encoding.ASCII.GetBytes("qapla")); break;
                case "/redirect": r.Redirect(root + "ok"); break;
                default: Send(r, 400, null, []); break;
            }
            r.Close();
        }
        catch (Exception) { r.Abort(); } // the client hung up on a body it refused
        Interlocked.Increment(ref served);
    }

    static byte[] Filled(int n)
    {
        var b = new byte[n];
        Array.Fill(b, (byte)'a');
        return b;
    }

    public void Dispose() { listener.Stop(); listener.Close(); }
}

public sealed class WebRequestTests : IClassFixture<LocalWebServer>
{
    readonly LocalWebServer server;
    public WebRequestTests(LocalWebServer server) { this.server = server; }

    /// <summary>
    /// Steps frames because a request completes only inside one; the short sleep gives the network
    /// threads time between them. It returns right after the completing frame, which the coroutine
    /// test relies on when it compares frame numbers.
    /// </summary>
    static void StepUntilDone(TestHost t, WebRequest r)
    {
        // A bound on wall time so a broken request fails the test instead of hanging it.
        var clock = Stopwatch.StartNew();
        while (!r.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(r.isDone, $"request for {r.url} did not complete");
    }

    /// <summary>
    /// Path, result, status code and text. An HTTP error keeps the server's body, as "nope" with
    /// 404, whereas a DataError keeps the status 200 but gives empty text, so no partial or wrongly
    /// decoded body gets out.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string?> Answers => new()
    {
        { "ok", WebRequestResult.Success, 200, "{\"value_Murk\": \"дом\"}" },
        { "plain", WebRequestResult.Success, 200, "hello" },
        { "bom", WebRequestResult.Success, 200, "{}" },
        { "latin1", WebRequestResult.Success, 200, "café" },
        { "empty", WebRequestResult.Success, 204, "" },
        { "redirect", WebRequestResult.Success, 200, "{\"value_Murk\": \"дом\"}" },
        { "missing", WebRequestResult.ProtocolError, 404, "nope" },
        { "fail", WebRequestResult.ProtocolError, 500, "boom" },
        { "exact", WebRequestResult.Success, 200, new string('a', WebRequest.MaxBodyBytes) },
        { "big", WebRequestResult.DataError, 200, "" },
        { "bigdeclared", WebRequestResult.DataError, 200, "" },
        { "endless", WebRequestResult.DataError, 200, "" },
        { "badutf8", WebRequestResult.DataError, 200, "" },
        { "badcharset", WebRequestResult.DataError, 200, "" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Answers_map_to_result_kinds(string path, WebRequestResult result, long code, string? text)
    {
        using var t = new TestHost();
        var r = WebRequest.Get(server.root + path);
        StepUntilDone(t, r);
        Assert.Equal(result, r.result);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(text, r.text);
        if (result == WebRequestResult.Success) Assert.Equal("", r.error);
        else Assert.NotEqual("", r.error);
        if (result == WebRequestResult.ProtocolError) Assert.Contains(code.ToString(), r.error);
    }

    [Fact]
    public void Completion_waits_for_a_frame_and_lands_on_the_game_thread()
    {
        using var t = new TestHost();
        var r = WebRequest.Get(server.root + "ok");
        // Managed thread ids are positive, so -1 can match no thread and the last assertion also
        // fails if completed was never raised.
        int completedOn = -1;
        r.completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // Waits without stepping: answered has to turn true from the network side alone, or this
        // loop runs out its 30 seconds.
        var clock = Stopwatch.StartNew();
        while (!r.answered && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
        Assert.True(r.answered);
        // The answer is in, but nothing changes until the game thread runs a frame.
        Thread.Sleep(20);
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        Assert.Equal("", r.text);
        Assert.True(r.keepWaiting);

        t.host.Step(1f / 60f);
        Assert.True(r.isDone);
        Assert.False(r.keepWaiting);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    public sealed class Fetcher : Behaviour
    {
        public string url = "";
        public WebRequest? request;
        /// <summary>
        /// Stays -1 until the coroutine gets past its yield, which tells "not resumed yet" from any
        /// real frame number.
        /// </summary>
        public int resumedAtFrame = -1;
        public string body = "";

        public IEnumerator Fetch()
        {
            request = WebRequest.Get(url);
            yield return request;
            resumedAtFrame = Time.frameCount;
            body = request.text;
        }
    }

    [Fact]
    public void A_coroutine_resumes_once_the_request_is_done()
    {
        using var t = new TestHost();
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.url = server.root + "plain";
        // StartCoroutine runs Fetch up to its first yield before returning. The request therefore
        // exists when StepUntilDone takes it below, while resumedAtFrame is still -1.
        f.StartCoroutine(f.Fetch());
        Assert.Equal(-1, f.resumedAtFrame);
        StepUntilDone(t, f.request!);
        // Completion runs with the posted work, before the coroutines of the same frame.
        Assert.Equal(t.host.frameCount, f.resumedAtFrame);
        Assert.Equal("hello", f.body);
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error()
    {
        using var t = new TestHost();
        // The port was just released, so the connection is refused. No HTTP answer arrives, which
        // leaves the response code at 0.
        var r = WebRequest.Get($"http://127.0.0.1:{LocalWebServer.FreePort()}/ok");
        StepUntilDone(t, r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
        Assert.NotEqual("", r.error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // the kernel accepts the connection; nobody ever replies
        // The timeout is static and would leak into later tests, so the finally block puts it
        // back. It is shortened before Get, and 300 ms lies far inside the 30 second bound of
        // StepUntilDone.
        var saved = WebRequest.timeout;
        WebRequest.timeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var t = new TestHost();
            var r = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/ok");
            StepUntilDone(t, r);
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
            Assert.Contains("timed out", r.error);
        }
        finally
        {
            WebRequest.timeout = saved;
            silent.Stop();
        }
    }

    /// <summary>
    /// Covers other schemes, text that is no address, a relative path, an empty string and a scheme
    /// without a host. Each must be refused with an error, not an exception from Get, and one frame
    /// is enough since no network is involved.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.oldhouse.game")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData("http://")]
    public void Only_http_and_https_are_requested(string url)
    {
        using var t = new TestHost();
        int before = server.served;
        var r = WebRequest.Get(url);
        Assert.False(r.isDone); // even a refusal completes on a frame, like every other answer
        t.host.Step(1f / 60f);
        Assert.True(r.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Contains("cannot request", r.error);
        Assert.Equal(before, server.served);
    }
}
