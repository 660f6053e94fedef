using System.Collections;
using Rubout.Core;
using Rubout.Platform;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;

namespace Rubout.Services;

/// <summary>
/// Asks the store for its review sheet when a player gives five stars. The store decides whether
/// the sheet shows; the game learns nothing of the outcome, and a refused request ends quietly.
/// </summary>
public class InAppReviewClient : Component
{
    /// <summary>The manager of the latest request; every request makes its own.</summary>
    [NotCopied] public IStoreReviewManager? reviewManager;

    /// <summary>Held from its arrival until the launched flow has finished.</summary>
    [NotCopied] public StoreReviewTicket? playReviewInfo;

    /// <summary>
    /// Starts the review flow. It runs on a scene object of its own, because the rate popup that
    /// asks for it hides (and so deactivates this client) before the store has answered.
    /// </summary>
    public void StartRequestReview() => InAppReviewFlows.Instance.StartTask(RequestReview());

    public IEnumerator RequestReview()
    {
        // Kept locally: a second request while this one runs replaces the fields, and a ticket
        // is only good with the manager that issued it.
        var manager = Engine.Current.StoreReview().CreateManager();
        reviewManager = manager;
        var request = manager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != StoreReviewError.NoError || request.Result is not { } ticket) yield break;

        playReviewInfo = ticket;
        try
        {
            var launch = manager.LaunchReviewFlow(ticket);
            while (!launch.IsDone) yield return null;
        }
        finally
        {
            if (playReviewInfo == ticket) playReviewInfo = null;
        }
    }
}

/// <summary>Runs the review flows, on an object that stays active while popups come and go.</summary>
public sealed class InAppReviewFlows : LazySingleton<InAppReviewFlows>;
