using Rubout.Platform.Tasks;

namespace Rubout.Platform.Services;

public enum StoreReviewError { NoError = 0, Unavailable = 1, NetworkError = 2, InvalidRequest = 3 }

/// <summary>Permission from the store to show its review sheet once.</summary>
public sealed class StoreReviewTicket
{
    internal StoreReviewTicket(object issuer) => Issuer = issuer;
    internal object Issuer { get; }
}

/// <summary>An operation of the store that completes on a later frame; frame tasks can wait for it.</summary>
public class StoreReviewOperation : IWaitable
{
    public bool IsDone { get; private set; }
    public StoreReviewError Error { get; private set; }

    protected internal void Finish(StoreReviewError error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}

public sealed class StoreReviewOperation<T> : StoreReviewOperation where T : class
{
    public T? Result { get; private set; }

    internal void Finish(StoreReviewError error, T? result)
    {
        if (IsDone) return;
        Result = error == StoreReviewError.NoError ? result : null;
        Finish(error);
    }
}

/// <summary>One review conversation with the store: ask for a ticket, then launch the sheet with it.</summary>
public interface IStoreReviewManager
{
    StoreReviewOperation<StoreReviewTicket> RequestReviewFlow();
    StoreReviewOperation LaunchReviewFlow(StoreReviewTicket ticket);
}

/// <summary>The store's in-app review. The game never learns whether the player reviewed.</summary>
public interface IStoreReviewService
{
    IStoreReviewManager CreateManager();
}
