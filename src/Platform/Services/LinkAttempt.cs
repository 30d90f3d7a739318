namespace Platform.Services;

/// <summary>
/// How one request to open a link went. The desktop's URL opener answers later (it may find no
/// browser at all), so the attempt starts as under way and settles once: opened, or failed with a
/// reason, which is logged. Safe to read from the game thread while the opener answers from another.
/// </summary>
public sealed class LinkAttempt
{
    private const int Opening = 0, Opened = 1, NotOpened = 2;
    private int _state;

    internal LinkAttempt(string url) => Url = url;

    /// <summary>The address asked for, as it was given (or normalised when it passed the check).</summary>
    public string Url { get; }

    /// <summary>No browser opened the page.</summary>
    public bool Failed => Volatile.Read(ref _state) == NotOpened;

    /// <summary>The opener has answered, one way or the other.</summary>
    public bool Settled => Volatile.Read(ref _state) != Opening;

    /// <summary>Why it failed, once it has.</summary>
    public string? Reason { get; private set; }

    internal void Succeed() => Interlocked.CompareExchange(ref _state, Opened, Opening);

    internal void Fail(string reason)
    {
        Reason = reason;
        if (Interlocked.CompareExchange(ref _state, NotOpened, Opening) == Opening)
            Platform.Core.Log.Warning("No browser opened " + Url + ": " + reason);
    }
}
