/*
 * Checks the review flow of InAppReviewClient from the request to the opening of the store page.
 * Setup puts a recorder in place of the URL opener and registers a StoreReviewService.
 * StartRequestReview sets reviewManager at once; the rest happens over the following frames, where
 * playReviewInfo is filled while the launch runs and is null again after it. The tests therefore
 * step frames and then compare the recorded addresses.
 */
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Services;

namespace Rubout.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class StoreReviewTests
{
    /// <summary>
    /// Keeps the addresses in the order they were opened, so a double launch shows as a second
    /// entry and no browser starts.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    private const string StorePage = "https://store.example/apps/rubout";

    private static (InAppReviewClient client, RecordingOpener opener) Setup(HeadlessHost host, string? storePage = StorePage)
    {
        var opener = new RecordingOpener();
        host.Engine.App.UrlOpener = opener;
        host.Engine.RegisterService<IStoreReviewService>(new StoreReviewService(host.Engine.App, host.Engine.MainThread, storePage));
        return (new GameObject("Review").AddComponent<InAppReviewClient>(), opener);
    }

    [Fact]
    public void A_granted_request_launches_the_flow_once_and_releases_the_ticket_after_it()
    {
        using var host = new HeadlessHost();
        // Pins the network state, as the store's answer depends on it and must not vary with the
        // machine.
        host.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var (client, opener) = Setup(host);

        client.StartRequestReview();
        Assert.NotNull(client.reviewManager);
        Assert.True(host.StepUntil(() => client.playReviewInfo is not null, maxFrames: 5)); // ticket held while launching
        Assert.Empty(opener.Opened);
        Assert.True(host.StepUntil(() => client.playReviewInfo is null, maxFrames: 5));

        Assert.Equal([StorePage], opener.Opened);
        // Spare frames in which a repeated launch would show.
        host.StepFrames(5);
        Assert.Single(opener.Opened);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Each_request_gets_its_own_flow_and_it_outlives_the_hide_of_the_popup(int requests, bool hidePopup)
    {
        using var host = new HeadlessHost();
        host.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var (client, opener) = Setup(host);
        var managers = new List<IStoreReviewManager?>();

        for (int i = 0; i < requests; i++)
        {
            client.StartRequestReview();
            managers.Add(client.reviewManager);
        }
        // Hidden before the first frame is stepped, so the flow has to go on while its object is
        // inactive.
        if (hidePopup) client.GameObject.SetActive(false);
        host.StepFrames(6);

        // A manager reused for the second request would make the distinct count 1 instead of 2.
        Assert.Equal(requests, managers.Distinct().Count());
        Assert.Equal(Enumerable.Repeat(StorePage, requests), opener.Opened);
        Assert.Null(client.playReviewInfo);
    }

    [Fact]
    public void A_refused_request_ends_quietly_without_launching()
    {
        using var host = new HeadlessHost(offline: true); // the store refuses while offline
        var (client, opener) = Setup(host);
        // Counted after Setup, so lines written while wiring do not matter. The same count at the
        // end means that the refusal logs nothing at all.
        var lines = host.LogCapture.Entries.Count;

        client.StartRequestReview();
        host.StepFrames(5);

        Assert.Null(client.playReviewInfo);
        Assert.Empty(opener.Opened);
        Assert.Equal(lines, host.LogCapture.Entries.Count);
    }

    [Fact]
    public void Without_a_store_page_the_launch_simply_ends()
    {
        using var host = new HeadlessHost();
        host.Engine.App.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var (client, opener) = Setup(host, storePage: null);

        client.StartRequestReview();
        host.StepFrames(5);

        Assert.Empty(opener.Opened);
        // The ticket is released even though no page was opened; the log tells why.
        Assert.Null(client.playReviewInfo);
        Assert.True(host.LogCapture.Contains("[StoreReview] no store page is configured"));
    }
}
