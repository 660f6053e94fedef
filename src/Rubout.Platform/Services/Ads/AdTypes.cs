namespace Rubout.Platform.Services.Ads;

/// <summary>Why an ad did not load or show, as a network tells it.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int NotReady = -5601;
    public const int NoScreen = -5602;
    public const int NotInitialised = -5603;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What a network says about an ad it loaded or showed.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string Placement, double Revenue)
{
    public override string ToString() => $"{NetworkName} {Placement}".Trim();
}

/// <summary>The reward a rewarded video grants.</summary>
public sealed record AdReward(string Label, int Amount)
{
    public override string ToString() => $"{Amount} {Label}";
}

/// <summary>The answer to the advertising identifier request.</summary>
public sealed record AdvertisingIdentifier(string Id, bool TrackingEnabled, string Error);

public enum BannerPosition { BottomCenter, TopCenter }

public enum AdFormat { Interstitial, Rewarded, AppOpen }
