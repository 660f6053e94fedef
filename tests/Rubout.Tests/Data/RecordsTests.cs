/*
 * Checks the values that new save records and settings start with, how often the banner callback
 * runs, and what a null item does. The tests build objects directly, and the banner test also
 * opens a host. The class joins the host collection, so xUnit does not run it in parallel with
 * other classes there; that matters because the banner callback is a static.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;

namespace Rubout.Tests.Data;

[Collection(HostCollection.Name)]
public sealed class RecordsTests
{
    [Fact]
    public void New_records_carry_their_defaults()
    {
        // The parameterless constructor, the derived type and the three-argument constructor must
        // all agree on the defaults.
        foreach (var item in new SaveData[] { new(), new StageData(), new SaveData(3, "a", "b") })
        {
            Assert.Equal((UnlockType.Star, 1), (item.unlockType, item.unlockPrice));
            Assert.True(item.isCanUnlock);
        }
        var full = new SaveData(3, "id", "name");
        Assert.Equal((3, "id", "name", "", false, false), (full.index, full.id, full.name, full.description, full.isSelected, full.isUnlocked));
        var priced = new SaveData(0, "x", "y", unlockType: UnlockType.Gold, unlockPrice: 7);
        Assert.Equal((UnlockType.Gold, 7), (priced.unlockType, priced.unlockPrice));

        var game = new GameData();
        Assert.NotNull(game.user);
        Assert.Empty(game.stages);
        Assert.Equal((-1, false), (game.typeMap, game.isSetupRemoteConfig));

        var config = new GameConfig();
        Assert.Equal((20, false, true, 5, 21, 3, true), (config.timePlayToShowAds, config.isShowRate, config.isShowAdApplicationPause,
            config.levelPlayToShowAds, config.levelPlayToShowRewardHint, config.showRateLevel, config.isShowAOA));
        Assert.Equal((3f, 0.1f, 10, 3), (config.timeSpawnTrailNote, config.trailNoteRate, config.levelStartCheck, config.levelCountdown));
        // A save stores the unlock type as its number, so renumbering the enum would change what
        // existing files mean.
        Assert.Equal(9999, (int)UnlockType.All);
    }

    [Fact]
    public void Changing_the_removed_ads_flag_updates_the_banner_once_and_setting_it_again_does_not()
    {
        using var host = new HeadlessHost();
        int updates = 0;
        UserData.BannerAreaUpdater = () => updates++;
        var user = new UserData();

        // A new user already holds false, so this is no change and must not reach the updater.
        user.isRemovedAds = false;
        Assert.Equal(0, updates);
        user.isRemovedAds = true;
        user.isRemovedAds = true;
        Assert.Equal(1, updates);
        Assert.True(user.isRemovedAds);
    }

    [Fact]
    public void Passing_no_item_is_a_programming_error() =>
        Assert.Throws<ArgumentNullException>(() => ItemExtend.IsCanUnlock(null!));
}
