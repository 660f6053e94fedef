using Rubout.Platform;

namespace Rubout.Platform.Services.Ads;

/// <summary>
/// The ad mediation service as the game uses it. Like the SDKs it stands for, it may raise its
/// events on any thread: listeners bring them to the frame thread themselves.
/// </summary>
public interface IMediationService
{
    /// <summary>Raised once after <see cref="Initialize"/>, when the service can load ads.</summary>
    event Action? InitializationFinished;

    void SetSdkKey(string sdkKey);
    void Initialize();

    FullScreenAdEvents Interstitial { get; }
    FullScreenAdEvents Rewarded { get; }

    bool IsInterstitialReady(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);

    bool IsRewardedAdReady(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color colour);
    void ShowBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    void ShowMediationDebugger();
    void SetVerboseLogging(bool enabled);

    /// <summary>Asks for the device's advertising identifier; the answer may come on another thread.</summary>
    void RequestAdvertisingIdentifier(Action<AdvertisingIdentifier> answer);
}

/// <summary>
/// The events of one full-screen format. Services raise them through the Raise methods; an
/// event without listeners is dropped.
/// </summary>
public sealed class FullScreenAdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;

    public void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    public void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    public void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    public void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
    public void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
}
