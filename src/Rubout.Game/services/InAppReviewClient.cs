using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Platform.Tasks;

namespace Rubout.Services;

/// <summary>
/// Asks the store for its review sheet when a player gives five stars. The store decides whether
/// the sheet shows; the game learns nothing of the outcome, and a refused request ends quietly.
/// </summary>
public class InAppReviewClient : Component
{
    [NotCopied] public IStoreReviewManager? reviewManager;

    /// <summary>Held from its arrival until the launched flow has finished.</summary>
    [NotCopied] public StoreReviewTicket? playReviewInfo;

    public void StartRequestReview() => StartTask(RequestReview());

    public IEnumerator RequestReview()
    {
        reviewManager = Engine.Current.StoreReview().CreateManager();
        var request = reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != StoreReviewError.NoError || request.Result is null) yield break;

        playReviewInfo = request.Result;
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        while (!launch.IsDone) yield return null;
        playReviewInfo = null;
    }
}
