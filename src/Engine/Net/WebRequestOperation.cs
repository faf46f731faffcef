namespace BeatDuel.Engine;

/// <summary>A web request in flight; a routine can yield it to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    public WebRequest webRequest { get; }

    internal WebRequestOperation(WebRequest request) => webRequest = request;

    internal void SetProgress(float value) => progress = value;

    internal void Finish(string? failure)
    {
        if (failure is null) Complete();
        else Fail(failure);
    }
}
