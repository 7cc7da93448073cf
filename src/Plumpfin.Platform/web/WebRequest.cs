using Plumpfin.Platform.Time;

namespace Plumpfin.Platform.Web;

/// <summary>
/// One HTTP request. A routine yields it and resumes, on the main thread, in the first frame after it completed;
/// until then it reads as in progress, whatever the network thread has done. A request made with
/// <see cref="WebClient.NewPost"/> is kept by its caller and sent again and again: it reads as in progress until
/// its first send, and each send forgets the outcome of the one before.
/// </summary>
public sealed class WebRequest : IWait
{
    // written by the network side, then published by the frame loop
    private volatile bool finished;
    private WebResult pendingResult;
    private int pendingStatus;
    private string? pendingText, pendingError;

    // the form as the caller sets it, and as it was when sent: the network side reads only the copy
    private readonly FormField[] fields;
    private readonly FormField[] sent;

    internal WebRequest(string method, string url, FormField[] fields)
    {
        Method = method;
        Url = url;
        this.fields = fields;
        sent = new FormField[fields.Length];
        Refusal = WebAddress.Problem(url);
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

    /// <summary>Why the address may not be used, or null: decided once, when the request is made.</summary>
    internal string? Refusal { get; }

    /// <summary>Sent and not yet published.</summary>
    internal bool InFlight { get; private set; }

    internal TimeSpan Timeout;
    internal int MaxReplyBytes;
    internal ReadOnlySpan<FormField> SentForm => sent;

    /// <summary>Sets a field of the form for the next send.</summary>
    public WebRequest Set(string field, string value)
    {
        fields[IndexOf(field)].Text = value;
        return this;
    }

    /// <summary>Sets a number field for the next send; it is written out (invariant digits) on the network side.</summary>
    public WebRequest Set(string field, long value)
    {
        int i = IndexOf(field);
        fields[i].Text = null;
        fields[i].Number = value;
        return this;
    }

    private int IndexOf(string field)
    {
        for (int i = 0; i < fields.Length; i++)
            if (fields[i].Name == field) return i;
        throw new ArgumentException("the form has no field " + field, nameof(field));
    }

    /// <summary>On the main thread, as it is sent: forgets the last outcome and takes the form as it is now.</summary>
    internal void Begin(TimeSpan timeout, int maxReplyBytes)
    {
        Array.Copy(fields, sent, fields.Length);
        Timeout = timeout;
        MaxReplyBytes = maxReplyBytes;
        Result = WebResult.InProgress;
        Status = 0;
        Text = Error = null;
        pendingText = pendingError = null;
        finished = false;
        InFlight = true;
    }

    /// <summary>A new request with the same address and form, for a send while this one is still in flight.</summary>
    internal WebRequest Copy() => new(Method, Url, (FormField[])fields.Clone());

    internal void Finish(WebResult result, int status, string? text, string? error)
    {
        pendingResult = result;
        pendingStatus = status;
        pendingText = text;
        pendingError = error;
        finished = true;
    }

    /// <summary>The reply (or the failure) is in on the network side, not yet handed to the frame.</summary>
    internal bool Arrived => finished;

    /// <summary>On the main thread: makes a finished request's outcome visible. True when it did.</summary>
    internal bool Publish()
    {
        if (!finished) return false;
        Status = pendingStatus;
        Text = pendingText;
        Error = pendingError;
        Result = pendingResult;
        InFlight = false;
        return true;
    }
}
