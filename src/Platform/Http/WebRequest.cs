/*
 * Builds an HTTP request on the calling thread, sends it from a pool task and hands the outcome
 * back through the main thread's queue. A caller creates a request with a raw body, a form or
 * neither, adds headers and a Completed handler, then calls Send once. Success, an error status
 * and a caught failure end in the same Finish step, which posts the result fields and the callback
 * together. Code on the main thread therefore sees either an untouched request or a finished one.
 */
using System.Net.Http.Headers;
using System.Text;
using Fellwright.Engine;

namespace Fellwright.Platform.Http;

/// <summary>A multipart form: text fields and file parts, sent in the order they were added.</summary>
public sealed class WebForm
{
    /// <summary>
    /// Null Bytes marks a text field; ToContent branches on that alone.
    /// </summary>
    private readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType)> _parts = new();

    public void AddField(string name, string value) => _parts.Add((name, value, null, null, null));

    public void AddBinaryData(string name, byte[] bytes, string fileName, string mimeType) => _parts.Add((name, null, bytes, fileName, mimeType));

    internal MultipartFormDataContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Bytes is null)
            {
                content.Add(new StringContent(part.Text ?? "", Encoding.UTF8), part.Name);
                continue;
            }
            var file = new ByteArrayContent(part.Bytes);
            // A malformed MIME type throws FormatException here, which Send turns into a
            // ConnectionError result.
            file.Headers.ContentType = new MediaTypeHeaderValue(part.MimeType ?? "application/octet-stream");
            content.Add(file, part.Name, part.FileName ?? "file");
        }
        return content;
    }
}

public enum WebRequestResult
{
    /// <summary>
    /// Being the zero value, this is what Result reads until Finish has run.
    /// </summary>
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// One HTTP request, sent once, whose completion is reported on the main thread (the next frame
/// after the answer), as the engine's web requests do. The body is either raw bytes or a form.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One client for the process: sockets are pooled, and a request never outlives its time-out.
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly List<(string Name, string Value)> _headers = new();
    private byte[]? _body;
    private WebForm? _form;
    private bool _sent;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, WebForm form) => new(url, "POST") { _form = form };

    public static WebRequest Post(string url, byte[] body) => new(url, "POST") { _body = body };

    public static WebRequest Put(string url, string body) => new(url, "PUT") { _body = Encoding.UTF8.GetBytes(body) };

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; }
    public long ResponseCode { get; private set; }

    /// <summary>The transport's or the status line's error; none after a success.</summary>
    public string? Error { get; private set; }

    public string ResponseText { get; private set; } = "";

    /// <summary>Raised on the main thread once the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>
    /// Send copies the headers into the message before it returns, so one added later has no
    /// effect.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    public void Send()
    {
        if (_sent) throw new InvalidOperationException("a web request is sent once");
        _sent = true;
        // Must come before any Finish: without the pump nothing drains the queue and Completed
        // would not fire.
        MainThread.EnsurePump();
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Posted rather than raised here, so a handler attached right after Send still hears
            // of a bad URL or header.
            Finish(WebRequestResult.ConnectionError, 0, e.Message, "");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await Client.SendAsync(message).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                int code = (int)response.StatusCode;
                // Any status outside 200-299 is a ProtocolError that keeps its code and body: a
                // 404 gives code 404 and an error starting "HTTP/1.1 404".
                if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, code, null, text);
                else Finish(WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + response.ReasonPhrase, text);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // The client's time-out arrives as TaskCanceledException; code 0 means no complete
                // response was read.
                Finish(WebRequestResult.ConnectionError, 0, e.Message, "");
            }
            finally
            {
                message.Dispose();
            }
        });
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        // A form wins over raw bytes; with neither, the content stays null.
        HttpContent? content = _form is not null ? _form.ToContent() : _body is null ? null : new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // .NET keeps Content-Type on the content, not the message, so a request without a
                // body gets an empty one to carry it. If the header was added twice, the last
                // value wins.
                content ??= new ByteArrayContent(Array.Empty<byte>());
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        message.Content = content;
        return message;
    }

    /// <summary>
    /// The fields are written only inside the posted action, so the pool task never races a
    /// main-thread reader. IsDone is set before the callback, which can read the full result.
    /// </summary>
    private void Finish(WebRequestResult result, long code, string? error, string text) => MainThread.Post(() =>
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        ResponseText = text;
        IsDone = true;
        var completed = Completed;
        // Cleared before the call, so the handlers are released even if one throws.
        Completed = null;
        completed?.Invoke(this);
    });

    public void Dispose()
    {
        // Only drops the handlers: a request in flight carries on and still fills in its result.
        Completed = null;
    }
}
