namespace Rubout.Platform.Services.Ads;

/// <summary>Puts the simulated network's ads on screen (the desktop's ad cards, or a test's script).</summary>
public interface IAdPresenter
{
    /// <summary>Starts showing the ad; false when it cannot be shown now (the network then reports a display failure).</summary>
    bool Present(AdPresentation ad);
}

/// <summary>
/// One ad on screen, as the presenter reports it back: displayed, clicked, reward granted,
/// closed or failed. Nothing is reported after the close or a failure.
/// </summary>
public sealed class AdPresentation
{
    private readonly IAdSink _sink;
    private int _state; // 0 presented, 1 displayed, 2 ended

    internal AdPresentation(AdFormat format, string adUnitId, string placement, IAdSink sink)
    {
        Format = format;
        AdUnitId = adUnitId;
        Placement = placement;
        _sink = sink;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string Placement { get; }
    public bool RewardGranted { get; private set; }
    public bool HasEnded => Volatile.Read(ref _state) == 2;

    public void Displayed()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) == 0) _sink.Displayed(this);
    }

    public void Clicked()
    {
        if (!HasEnded) _sink.Clicked(this);
    }

    /// <summary>The rewarded video ran to its end.</summary>
    public void GrantReward()
    {
        if (Format != AdFormat.Rewarded || HasEnded || RewardGranted) return;
        RewardGranted = true;
        _sink.Rewarded(this);
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _state, 2) != 2) _sink.Closed(this);
    }

    public void Fail(string message)
    {
        if (Interlocked.Exchange(ref _state, 2) != 2) _sink.Failed(this, message);
    }
}

internal interface IAdSink
{
    void Displayed(AdPresentation ad);
    void Clicked(AdPresentation ad);
    void Rewarded(AdPresentation ad);
    void Closed(AdPresentation ad);
    void Failed(AdPresentation ad, string message);
}

/// <summary>A presenter for runs without a window: it keeps what it was asked to show, and tests act for the player.</summary>
public sealed class ScriptedAdPresenter : IAdPresenter
{
    private readonly List<AdPresentation> _shown = [];

    /// <summary>False makes every show fail to display, as when there is no screen to show on.</summary>
    public bool CanPresent { get; set; } = true;

    /// <summary>Report the ad displayed as soon as it is presented (what a screen does at once).</summary>
    public bool DisplayAtOnce { get; set; } = true;

    public IReadOnlyList<AdPresentation> Shown { get { lock (_shown) return _shown.ToArray(); } }
    public AdPresentation? Current { get { lock (_shown) return _shown.Count == 0 ? null : _shown[^1]; } }

    public bool Present(AdPresentation ad)
    {
        if (!CanPresent) return false;
        lock (_shown) _shown.Add(ad);
        if (DisplayAtOnce) ad.Displayed();
        return true;
    }
}
