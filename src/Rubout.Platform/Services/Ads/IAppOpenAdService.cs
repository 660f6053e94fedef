using Rubout.Platform.App;

namespace Rubout.Platform.Services.Ads;

/// <summary>The app-open ad service: one load gives one ad to show once.</summary>
public interface IAppOpenAdService
{
    /// <summary>Loads an ad of the unit; <paramref name="done"/> gets the ad or the error, perhaps on another thread.</summary>
    void Load(string adUnitId, ScreenOrientation orientation, Action<IAppOpenAd?, AdError?> done);
}

/// <summary>A loaded app-open ad. After <see cref="Show"/> exactly one of dismissed or failed to present follows.</summary>
public interface IAppOpenAd
{
    event Action? Dismissed;
    event Action<AdError>? FailedToPresent;
    event Action? Displayed;
    event Action? ImpressionRecorded;
    /// <summary>Currency code and value in micros.</summary>
    event Action<string, long>? Paid;

    void Show();
}
