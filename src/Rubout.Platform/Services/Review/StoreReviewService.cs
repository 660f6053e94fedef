using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Threading;

namespace Rubout.Platform.Services;

/// <summary>
/// The desktop's stand-in for a store review sheet: a request is granted on the next frame
/// (refused while offline, as a store would be), and launching opens the store page address
/// through the app's address opener, or simply ends when no address is configured.
/// </summary>
public sealed class StoreReviewService(AppInfo app, MainThreadQueue mainThread, string? storePageUrl) : IStoreReviewService
{
    public string? StorePageUrl { get; } = string.IsNullOrWhiteSpace(storePageUrl) ? null : storePageUrl;

    public IStoreReviewManager CreateManager() => new Manager(this);

    private sealed class Manager(StoreReviewService service) : IStoreReviewManager
    {
        public StoreReviewOperation<StoreReviewTicket> RequestReviewFlow()
        {
            var operation = new StoreReviewOperation<StoreReviewTicket>();
            service.Later(() =>
            {
                var offline = service.ReachabilityOrOffline() == NetworkReachability.NotReachable;
                operation.Finish(offline ? StoreReviewError.NetworkError : StoreReviewError.NoError, new StoreReviewTicket(this));
            });
            return operation;
        }

        public StoreReviewOperation LaunchReviewFlow(StoreReviewTicket ticket)
        {
            var operation = new StoreReviewOperation();
            if (ticket is null || !ReferenceEquals(ticket.Issuer, this))
            {
                service.Later(() => operation.Finish(StoreReviewError.InvalidRequest));
                return operation;
            }
            service.Later(() =>
            {
                if (service.StorePageUrl is { } url) service.Open(url);
                else Log.Info("[StoreReview] no store page is configured; the review ends here");
                operation.Finish(StoreReviewError.NoError);
            });
            return operation;
        }
    }

    private void Later(Action work) => mainThread.Post(work);

    private NetworkReachability ReachabilityOrOffline()
    {
        try { return app.InternetReachability; }
        catch (Exception e) when (e is not OutOfMemoryException) { return NetworkReachability.NotReachable; }
    }

    private void Open(string url)
    {
        try { app.OpenUrl(url); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning($"[StoreReview] could not open the store page: {e.Message}"); }
    }
}
