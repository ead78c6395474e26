using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace OldHouse.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: bad or unsupported address, name not found, refused, timed out, cut off.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,
    /// <summary>The answer came but could not be used: too big, or not decodable text.</summary>
    DataError,
}

/// <summary>
/// An HTTP GET run on the thread pool. It completes on the game thread, in the frame after the answer arrives,
/// so a coroutine can <c>yield return</c> it and read the fields without locks. No exception escapes it.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    /// <summary>Bodies past this are refused; remote documents are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Whole-request limit (connect, headers and body).</summary>
    internal static TimeSpan timeout = TimeSpan.FromSeconds(15);

    // One client for the process: connections are pooled, and the pool lifetime keeps DNS changes visible.
    static readonly HttpClient client = CreateClient();

    public string url { get; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>Why it failed; empty on success.</summary>
    public string error { get; private set; } = "";
    /// <summary>The body as text (also on a protocol error, when the server sent one).</summary>
    public string text { get; private set; } = "";
    /// <summary>HTTP status, 0 when none arrived.</summary>
    public long responseCode { get; private set; }
    public bool isDone { get; private set; }

    /// <summary>Raised on the game thread when the request completes.</summary>
    public event Action<WebRequest>? completed;

    public override bool keepWaiting => !isDone;

    // Set on the worker once its answer is posted to the game thread; tests use it to see that completion waits for a frame.
    internal volatile bool answered;

    WebRequest(string url) { this.url = url; }

    /// <summary>Starts a GET of an http or https address. Anything else ends as a ConnectionError.</summary>
    public static WebRequest Get(string url)
    {
        var request = new WebRequest(url ?? "");
        var host = GameHost.Current;
        if (host == null)
        {
            // No game thread to complete on: finish at once rather than never.
            request.Finish(new Outcome(WebRequestResult.ConnectionError, "no game host is running", "", 0));
            return request;
        }
        if (!Uri.TryCreate(request.url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            var why = uri == null ? "not an absolute address" : $"unsupported scheme '{uri.Scheme}' (only http and https)";
            request.Post(host, new Outcome(WebRequestResult.ConnectionError, $"cannot request '{Shorten(request.url)}': {why}", "", 0));
            return request;
        }
        Log.Debug("web: GET " + Shorten(uri.AbsoluteUri));
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await Fetch(uri).ConfigureAwait(false); }
            catch (Exception ex) { outcome = new Outcome(WebRequestResult.ConnectionError, ex.Message, "", 0); }
            request.Post(host, outcome);
        });
        return request;
    }

    readonly record struct Outcome(WebRequestResult result, string error, string text, long code);

    void Post(GameHost host, Outcome outcome)
    {
        host.Post(() => Finish(outcome));
        answered = true;
    }

    void Finish(Outcome o)
    {
        result = o.result;
        error = o.error;
        text = o.text;
        responseCode = o.code;
        isDone = true;
        try { completed?.Invoke(this); }
        catch (Exception ex) when (ex is not ComponentException and not HostFailureException)
        {
            if (GameHost.Current is { } host) host.ReportFailure($"WebRequest {Shorten(url)}: completion handler", ex);
            else Log.Error($"WebRequest {Shorten(url)}: completion handler failed: {ex.Message}");
        }
    }

    static async Task<Outcome> Fetch(Uri uri)
    {
        using var cts = new CancellationTokenSource(timeout);
        long code = 0;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            bool ok = response.IsSuccessStatusCode;
            string status = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();

            if (response.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
                return ok ? TooBig(code) : new Outcome(WebRequestResult.ProtocolError, status, "", code);

            var (body, complete) = await ReadCapped(response.Content, cts.Token).ConfigureAwait(false);
            if (!complete)
                return ok ? TooBig(code) : new Outcome(WebRequestResult.ProtocolError, status, "", code);

            if (!TryDecode(body, response.Content.Headers.ContentType, out var text, out var why))
                return ok ? new Outcome(WebRequestResult.DataError, why, "", code) : new Outcome(WebRequestResult.ProtocolError, status, "", code);

            return ok ? new Outcome(WebRequestResult.Success, "", text, code) : new Outcome(WebRequestResult.ProtocolError, status, text, code);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"request timed out after {timeout.TotalSeconds:0.###} s", "", code);
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(WebRequestResult.ConnectionError, Describe(ex), "", code);
        }
        catch (IOException ex)
        {
            return new Outcome(WebRequestResult.ConnectionError, "connection lost: " + ex.Message, "", code);
        }
    }

    static Outcome TooBig(long code) =>
        new(WebRequestResult.DataError, $"response body is larger than {MaxBodyBytes} bytes", "", code);

    /// <summary>Reads at most one byte past the limit, so an endless body costs no more than the limit.</summary>
    static async Task<(byte[] body, bool complete)> ReadCapped(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        var body = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) return (body.ToArray(), true);
            if (body.Length + n > MaxBodyBytes) return (Array.Empty<byte>(), false);
            body.Write(buffer, 0, n);
        }
    }

    static bool TryDecode(byte[] body, MediaTypeHeaderValue? type, out string text, out string why)
    {
        text = "";
        why = "";
        var charset = type?.CharSet?.Trim('"', ' ');
        Encoding encoding;
        if (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
            encoding = StrictUtf8;
        else
        {
            // Some well-known pages still say ISO-8859-1; honour what the server declares.
            try { encoding = Encoding.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback); }
            catch (ArgumentException) { why = $"unsupported charset '{Shorten(charset)}'"; return false; }
        }
        try { text = encoding.GetString(body); }
        catch (DecoderFallbackException) { why = $"response body is not valid {encoding.WebName} text"; return false; }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..]; // a byte-order mark would trip the JSON reader
        return true;
    }

    static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static string Describe(HttpRequestException ex)
    {
        // The innermost message names the cause ("Connection refused", "Name or service not known").
        var inner = ex.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || inner == ex.Message ? ex.Message : ex.Message + " (" + inner + ")";
    }

    static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "...";

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var c = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan }; // our token bounds the whole request
        c.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "OldHouse/" + AppServices.version);
        return c;
    }
}
