namespace Engine;

/// <summary>
/// One form post. Its outcome is read on the main thread only: the transfer runs on the thread pool,
/// and the engine hands the answer over once per frame, so game and client state never see another
/// thread. A routine yields <see cref="SendWebRequest"/>; async code awaits <see cref="SendAsync"/>
/// and resumes on the main thread.
/// </summary>
public sealed class WebRequest
{
    readonly WebForm _form;
    readonly CancellationTokenSource _cancel = new();
    TaskCompletionSource<WebRequest>? _completion;
    Task<WebResponse>? _transfer;
    WebRequestPump? _pump;
    double _deadline = double.PositiveInfinity;

    WebRequest(string url, WebForm form)
    {
        Url = url;
        _form = form;
    }

    public static WebRequest Post(string url, WebForm form) => new(url, form);

    public string Url { get; }

    /// <summary>Whole seconds of real time before the request gives up; 0 waits as long as it takes.</summary>
    public int Timeout { get; set; }

    /// <summary>Off sends the body with a Content-Length instead of chunked transfer encoding.</summary>
    public bool ChunkedTransfer { get; set; } = true;

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed (transport, time-out, or an HTTP error status); null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body text; null when none arrived.</summary>
    public string? Text { get; private set; }

    /// <summary>True only when the connection could not be made, so the server certainly never saw the request and a retry cannot duplicate it.</summary>
    public bool NeverArrived { get; private set; }

    /// <summary>Starts the request; a routine yields the operation to wait for it.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_pump is not null) throw new InvalidOperationException("The request has already been sent.");
        var runtime = EngineRuntime.Current;
        _pump = runtime.WebRequests;
        if (Timeout > 0) _deadline = runtime.Time.RealTimeSinceStart + Timeout;
        _transfer = runtime.Transport.PostAsync(Url, _form, ChunkedTransfer, _cancel.Token);
        _pump.Add(this);
        return new WebRequestOperation(this);
    }

    /// <summary>Sends the request; awaited from the main thread, the continuation runs on the main thread.</summary>
    public Task<WebRequest> SendAsync()
    {
        _completion = new TaskCompletionSource<WebRequest>();
        SendWebRequest();
        return _completion.Task;
    }

    /// <summary>Gives up on the request; it completes with no answer at the next frame.</summary>
    public void Abort() => Finish(WebResponse.Failed("Request aborted"));

    /// <summary>Ends the request of a run that is being disposed: it fails, and nothing waiting on it runs.</summary>
    internal void Cancel() => Finish(WebResponse.Failed("Request cancelled: its engine run ended"), resume: false);

    /// <summary>True once the transfer has ended (answered or failed), whether or not a frame has handed its outcome over yet.</summary>
    internal bool TransferEnded => IsDone || _transfer is { IsCompleted: true };

    /// <summary>Called on the main thread once per frame; true once the request is finished.</summary>
    internal bool Poll(double realNow)
    {
        if (IsDone) return true;
        if (_transfer!.IsCompleted) Finish(_transfer.Result);
        else if (realNow >= _deadline) Finish(WebResponse.Failed("Request timeout"));
        return IsDone;
    }

    void Finish(WebResponse response, bool resume = true)
    {
        if (IsDone) return;
        if (!_transfer!.IsCompleted) _cancel.Cancel();
        ResponseCode = response.StatusCode;
        Error = response.Error;
        Text = response.Text;
        NeverArrived = response.NeverArrived;
        IsDone = true;
        if (resume) _completion?.TrySetResult(this);
    }
}

/// <summary>A sent request, for a routine to yield until the answer is in.</summary>
public sealed class WebRequestOperation(WebRequest request) : AsyncOperation
{
    public WebRequest Request { get; } = request;

    public override bool IsDone => Request.IsDone;
}
