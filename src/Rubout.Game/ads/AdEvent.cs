namespace Rubout.Ads;

/// <summary>An ad's result for its caller, or a status reported to the ad policy.</summary>
public enum AdEvent
{
    Fail = -1,
    Load = 0,
    Offer = 1,
    Show = 2,
    Success = 3,
    Click = 4,
    Close = 5,
    Cancel = 6,
    NotInternet = 7,
    NotAvailable = 8,
    NotTimeToShow = 9,
}

public enum AdType
{
    Interstitial = 0,
    VideoReward = 1,
    Banner = 2,
}

/// <summary>The ad network in use.</summary>
public enum AdMobile
{
    /// <summary>A network the game has no adapter for: its operations only log that.</summary>
    UNIMPLEMENTED = 0,
    SECONDARY = 1,
    MEDIATION = 2,
}

public delegate void AdsDelegate(AdType type, AdEvent adEvent, string placement, string item);
