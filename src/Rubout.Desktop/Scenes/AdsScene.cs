using Rubout.UI;
using Rubout.Ads;
using Rubout.Data;
using Rubout.Data.Content;
using Rubout.Platform;
using Rubout.Platform.Input;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.Services;

namespace Rubout.Desktop.Scenes;

/// <summary>
/// The ad flows on one screen: buttons (and keys I, R, B, A) ask for an interstitial, a
/// rewarded video, switch the banner, and leave and come back after half a minute away; the
/// line at the top shows the last status and result.
/// </summary>
public sealed class AdsScene : ISceneBuilder
{
    public string Name => "ads";

    public void Build(Engine engine)
    {
        SceneBuilders.MainCamera("#FFF6E9");
        new GameObject("Localization").AddComponent<LocalizationSetup>();
        DataManager.Create(DataContent.Load(engine.ContentPath));
        new GameObject("Firebase").AddComponent<FirebaseManager>();
        new GameObject("Appsflyer").AddComponent<AppsflyerHelper>();
        AdsSetup.AddTo(new GameObject("Services"));

        var kit = new UiKit();
        var canvas = kit.Canvas();
        var title = kit.Label(canvas, "Title", "", 62, UiKit.Ink, new(1000, 90), UIAlign.MiddleCenter);
        kit.Top(title.Rect, -80);
        kit.Localize(title, "Splash_Title");
        var status = kit.Label(canvas, "Status", "", 36, UiKit.InkSoft, new(1000, 160), UIAlign.MiddleCenter);
        kit.Top(status.Rect, -190);

        var column = UiKit.Rect(canvas, "Buttons", new(700, 720));
        var layout = column.GameObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = 36;
        layout.ChildAlignment = UIAlign.MiddleCenter;
        var inter = kit.Button(column, "Interstitial", "Ads_Try_Inter", UiKit.Teal, new(640, 130));
        var reward = kit.Button(column, "Rewarded", "Ads_Try_Reward", UiKit.Sun, new(640, 130));
        var banner = kit.Button(column, "Banner", "Ads_Try_Banner", UiKit.Lavender, new(640, 130));
        var away = kit.Button(column, "Away", "Ads_Try_Away", UiKit.Coral, new(640, 130));

        var driver = canvas.GameObject.AddComponent<AdsTryOut>();
        driver.status = status;
        inter.OnClick.AddListener(driver.Interstitial);
        reward.OnClick.AddListener(driver.Rewarded);
        banner.OnClick.AddListener(driver.ToggleBanner);
        away.OnClick.AddListener(driver.LeaveAndReturn);
    }

    private sealed class AdsTryOut : Component
    {
        public UILabel? status;
        private string _result = "";
        private TimeSpan _away = TimeSpan.Zero;

        protected override void OnCreated()
        {
            // Leaving and returning moves the ad clock on instead of waiting half a minute.
            AdsManager.Now = () => DateTime.Now + _away;
            AdsManager.OnStateChanged += (type, e, placement, _) =>
            {
                if (status is not null) status.Text = $"{type} {e} {placement}\n{_result}";
            };
        }

        protected override void OnUpdate()
        {
            // Keys are for the backdrop only; an ad card on screen has them.
            if (Rubout.Ads.AdFreeze.IsFrozen) return;
            if (GameInput.IsKeyDown(Key.I)) Interstitial();
            if (GameInput.IsKeyDown(Key.R)) Rewarded();
            if (GameInput.IsKeyDown(Key.B)) ToggleBanner();
            if (GameInput.IsKeyDown(Key.A)) LeaveAndReturn();
        }

        public void Interstitial() => AdsManager.ShowInterstitial(r => Result("Interstitial", r), "tryout", "0", userWanted: true);

        public void Rewarded() => AdsManager.ShowVideoReward(r => Result("Rewarded", r), "tryout", "0");

        public void ToggleBanner()
        {
            if (MaxHelper.instance is not { } helper) return;
            if (helper.bannerIsLoaded) MaxHelper.DestroyBaner();
            else helper.LoadBanner();
        }

        public void LeaveAndReturn()
        {
            var engine = Engine.Current;
            // The first return of a run finds no app-open ad yet; it only starts the load.
            if (AppOpenAdManager.instance is { ad: null } manager) manager.LoadAd();
            engine.Pause(true);
            _away += TimeSpan.FromSeconds(40);
            engine.Pause(false);
        }

        private void Result(string what, AdEvent result)
        {
            _result = what + ": " + result;
            AdsManager.isAdShowing = false;
            if (status is not null) status.Text = _result;
        }
    }
}
