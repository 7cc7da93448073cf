using Plumpfin.Platform.Time;

namespace Plumpfin.Platform.Web;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No usable reply: refused address, no connection, DNS or TLS failure, time-out, reply too large.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (its body is kept).</summary>
    ProtocolError,
}

/// <summary>
/// One HTTP request. A routine yields it and resumes, on the main thread, in the first frame after it completed;
/// until then it reads as in progress, whatever the network thread has done.
/// </summary>
public sealed class WebRequest : IWait
{
    // written by the network side, then published by the frame loop
    private volatile bool finished;
    private WebResult pendingResult;
    private int pendingStatus;
    private string? pendingText, pendingError;

    internal WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    public bool IsDone => Result != WebResult.InProgress;
    public WebResult Result { get; private set; }

    /// <summary>The HTTP status of the reply, or 0 when there was none.</summary>
    public int Status { get; private set; }

    /// <summary>The reply's body (also for an HTTP error status), or null when there was none.</summary>
    public string? Text { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    internal void Finish(WebResult result, int status, string? text, string? error)
    {
        pendingResult = result;
        pendingStatus = status;
        pendingText = text;
        pendingError = error;
        finished = true;
    }

    /// <summary>On the main thread: makes a finished request's outcome visible. True when it did.</summary>
    internal bool Publish()
    {
        if (!finished) return false;
        Status = pendingStatus;
        Text = pendingText;
        Error = pendingError;
        Result = pendingResult;
        return true;
    }
}
