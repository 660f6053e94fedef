/*
 * Draws the ads a simulated network hands over and reports back what the player does with them.
 * Attach builds the overlay and registers it as the network's presenter; OnCreated lays out the
 * banner, the shared card and the reward question once, hidden. Present then fills that card for
 * one ad, and OnUpdate advances its time, grants the reward, handles Escape and calls Refresh to
 * redraw the countdown. Whether a card is up rests on _ad: Present sets it, and End, which the
 * close paths lead to, clears it. The banner is separate, polled from the network each update.
 */
using Rubout.UI;
using System.Globalization;
using System.Numerics;
using Rubout.Data;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.Input;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Services.Ads;
using Rubout.Platform.UI;

namespace Rubout.Desktop.Ads;

/// <summary>
/// The house ad network's screen: full-screen cards for interstitials, rewarded videos and
/// app-open ads over everything (a shade that takes every press, so input goes only to the
/// card), and the banner as a black strip along the bottom of the game area. Cards count real
/// time, since the game clock is stopped while they show.
/// </summary>
public sealed class AdCardOverlay : Component, IAdPresenter
{
    /// <summary>
    /// Seconds, compared with _elapsed. The interstitial and app-open values hold back the close
    /// button; the rewarded one is when the reward falls due.
    /// </summary>
    public const float InterstitialCloseAfter = 3f, RewardedLength = 6f, AppOpenCloseAfter = 2f;
    /// <summary>
    /// Present uses one index for this array and Accents, so Accents needs at least as many
    /// entries.
    /// </summary>
    private static readonly string[] Promotions = ["Ads_Promo_Weekly", "Ads_Promo_Battle", "Ads_Promo_Hints"];
    private const string BannerKey = "Ads_Promo_Weekly";
    private static readonly Color[] Accents = [UiKit.Teal, UiKit.Coral, UiKit.Lavender];

    public SimulatedAdNetwork? network;

    private readonly ImageAsset? _panelArt = Resources.Load<ImageAsset>("Art/UI/panel");

    private UICanvas _canvas = null!;
    private GameObject _shade = null!, _confirm = null!, _bar = null!, _banner = null!;
    private UILabel _title = null!, _tag = null!, _countdown = null!, _bannerText = null!;
    private UIImage _art = null!, _fill = null!;
    private UIButton _close = null!, _card = null!;
    /// <summary>
    /// Null means the card is free; Present refuses a new ad while this is set.
    /// </summary>
    private AdPresentation? _ad;
    private float _elapsed;
    private int _shownCount;

    /// <summary>The ad on screen, if any.</summary>
    public AdPresentation? Current => _ad;

    /// <summary>Draws the house network's ads when the engine has one; returns none otherwise.</summary>
    public static AdCardOverlay? Attach(Engine engine)
    {
        if (engine.GetService<IMediationService>() is not SimulatedAdNetwork network) return null;
        var go = new GameObject("AdCards");
        // Kept inactive until network is assigned, so the component does not become active without
        // it. The network gets its presenter last, because Present needs the widgets OnCreated
        // builds.
        go.SetActive(false);
        var overlay = go.AddComponent<AdCardOverlay>();
        overlay.network = network;
        go.SetActive(true);
        network.Presenter = overlay;
        return overlay;
    }

    protected override void OnCreated()
    {
        var kit = new UiKit();
        _canvas = GameObject.AddComponent<UICanvas>();
        _canvas.SortingOrder = 1000;

        _banner = UiKit.Rect(_canvas, "Banner", new(0, Rubout.Ads.AdsManager.BannerStripHeight)).GameObject;
        var strip = _banner.GetComponent<UIRect>()!;
        strip.SetAnchors(new(0, 0), new(1, 0));
        strip.Pivot = new(0.5f, 0);
        strip.AnchoredPosition = Vector2.Zero;
        var black = _banner.AddComponent<UIImage>();
        black.Color = Color.Black;
        // The banner's images and text take no presses, so the strip does not block what lies
        // under it.
        black.RaycastTarget = false;
        var plate = kit.Card(strip, "Plate", new(960, 104), _panelArt, UiKit.Sun);
        plate.RaycastTarget = false;
        _bannerText = kit.Label(plate, "Text", "", 40, UiKit.Ink, new(920, 90), UIAlign.MiddleCenter);
        _bannerText.RaycastTarget = false;
        // Follows a language change made while the banner is up, as every label does.
        kit.Localize(_bannerText, BannerKey);
        _banner.SetActive(false);

        var shade = UiKit.Rect(_canvas, "Shade", Vector2.Zero);
        shade.Stretch();
        shade.GameObject.AddComponent<UIImage>().Color = UiKit.Ink.WithAlpha(0.88f);
        _shade = shade.GameObject;

        var panel = kit.Card(shade, "Card", new(900, 1240), _panelArt, Color.White);
        _card = panel.GameObject.AddComponent<UIButton>();
        _card.Transition = UILookTransition.None;
        _card.OnClick.AddListener(() => _ad?.Clicked());
        _tag = kit.Label(panel, "Tag", "", 34, UiKit.InkSoft, new(300, 50), UIAlign.UpperLeft);
        _tag.Rect.SetAnchors(new(0, 1), new(0, 1));
        _tag.Rect.Pivot = new(0, 1);
        _tag.Rect.AnchoredPosition = new(40, -34);
        _art = kit.Card(panel, "Art", new(760, 600), _panelArt, UiKit.Teal);
        _art.Rect.AnchoredPosition = new(0, 190);
        _art.RaycastTarget = false;
        var riddle = kit.Label(_art, "Mark", "?", 300, Color.White, new(700, 560), UIAlign.MiddleCenter);
        riddle.RaycastTarget = false;
        _title = kit.Label(panel, "Title", "", 58, UiKit.Ink, new(800, 170), UIAlign.MiddleCenter);
        _title.Rect.AnchoredPosition = new(0, -220);
        _countdown = kit.Label(panel, "Countdown", "", 38, UiKit.InkSoft, new(800, 60), UIAlign.MiddleCenter);
        _countdown.Rect.AnchoredPosition = new(0, -360);
        var bar = kit.Card(panel, "Bar", new(760, 36), _panelArt, UiKit.Ink.WithAlpha(0.12f));
        bar.Rect.AnchoredPosition = new(0, -420);
        bar.RaycastTarget = false;
        _bar = bar.GameObject;
        _fill = kit.Card(bar, "Fill", new(760, 36), _panelArt, UiKit.Coral);
        // Anchor and pivot sit on the bar's left edge, so the width Refresh sets makes the fill
        // grow rightwards.
        _fill.Rect.SetAnchors(new(0, 0.5f), new(0, 0.5f));
        _fill.Rect.Pivot = new(0, 0.5f);
        _fill.Rect.AnchoredPosition = Vector2.Zero;
        _fill.RaycastTarget = false;
        _close = kit.Button(panel, "Close", "Ads_Close", UiKit.Coral, new(340, 110));
        _close.GetComponent<UIRect>()!.AnchoredPosition = new(0, -530);
        _close.OnClick.AddListener(CloseRequested);

        var confirm = kit.Card(shade, "Confirm", new(820, 520), _panelArt, Color.White);
        _confirm = confirm.GameObject;
        var question = kit.Label(confirm, "Question", "", 46, UiKit.Ink, new(740, 200), UIAlign.MiddleCenter);
        question.Rect.AnchoredPosition = new(0, 100);
        kit.Localize(question, "Ads_Reward_Lose");
        var keep = kit.Button(confirm, "Keep", "Ads_Keep_Watching", UiKit.Teal, new(340, 110));
        keep.GetComponent<UIRect>()!.AnchoredPosition = new(-185, -140);
        // Only hides the question. Time ran on behind it, so if the length has passed meanwhile,
        // the next update grants the reward.
        keep.OnClick.AddListener(() => _confirm.SetActive(false));
        var lose = kit.Button(confirm, "Lose", "Ads_Close", UiKit.Coral, new(340, 110));
        lose.GetComponent<UIRect>()!.AnchoredPosition = new(185, -140);
        // Goes straight to End; CloseRequested would only open this question again, as the reward
        // is not granted yet.
        lose.OnClick.AddListener(End);
        _confirm.SetActive(false);
        _shade.SetActive(false);
    }

    public bool Present(AdPresentation ad)
    {
        // A refusal returns before anything changes, so the ad on screen keeps its time and texts.
        if (_ad is not null || IsDestroyed) return false;
        _ad = ad;
        _elapsed = 0;
        // Counts up through the promotions and wraps: the fourth ad gets 3 % 3 = 0, the first one
        // again. App-open ads also advance the count, though they use only its accent.
        var promo = _shownCount++ % Promotions.Length;
        _title.Text = Text(ad.Format == AdFormat.AppOpen ? "Ads_Welcome_Back" : Promotions[promo]);
        _tag.Text = Text("Ads_Label");
        _art.Color = Accents[promo];
        _bar.SetActive(ad.Format == AdFormat.Rewarded);
        _confirm.SetActive(false);
        _shade.SetActive(true);
        // Replaces the countdown and close button left by the previous ad before this one is
        // reported as displayed.
        Refresh();
        ad.Displayed();
        return true;
    }

    protected override void OnUpdate()
    {
        // The warm-up and the banner come before the null check because both must run with no card
        // up.
        WarmOnce();
        ShowBanner();
        if (_ad is null) return;
        _elapsed += Engine.Current.Clock.UnscaledDeltaTime;
        // RewardGranted keeps this to one grant per ad, and an open question holds it back: opened
        // at 4 s and answered at 7 s, the reward comes after the answer.
        if (_ad.Format == AdFormat.Rewarded && _elapsed >= RewardedLength && !_ad.RewardGranted && !_confirm.ActiveSelf) _ad.GrantReward();
        // Escape answers an open question with "keep" first. Otherwise it acts as the close
        // button, but only while that shows, so it cannot cut a countdown short.
        if (GameInput.IsKeyDown(Key.Escape))
        {
            if (_confirm.ActiveSelf) _confirm.SetActive(false);
            else if (_close.GameObject.ActiveSelf) CloseRequested();
        }
        Refresh();
    }

    private bool _warmed;

    // The cards' pictures are rasterized ahead once the canvas knows its scale; they are small and
    // stay, so a card shown after minutes of play does not hold its first frame for them.
    private void WarmOnce()
    {
        // Until the canvas has a positive scale this returns with the flag unset, so the next
        // update tries again.
        if (_warmed || !(_canvas.ScaleFactor > 0)) return;
        _warmed = true;
        Engine.Current.GetService<IArtPreparer>()?.Warm(UIArt.Of(GameObject, _canvas.ScaleFactor));
    }

    protected override void OnQuit()
    {
        // Closing the window ends the ad as its close would.
        End();
    }

    private void CloseRequested()
    {
        if (_ad is null) return;
        if (_ad.Format == AdFormat.Rewarded && !_ad.RewardGranted)
        {
            _confirm.SetActive(true);
            return;
        }
        End();
    }

    private void End()
    {
        // The field is cleared and the shade hidden before Close, so an ad presented from within
        // that call is accepted and stays visible. With no ad up this just hides the shade.
        var ad = _ad;
        _ad = null;
        _shade.SetActive(false);
        ad?.Close();
    }

    private void Refresh()
    {
        if (_ad is not { } ad) return;
        float wait = ad.Format switch { AdFormat.Rewarded => RewardedLength, AdFormat.AppOpen => AppOpenCloseAfter, _ => InterstitialCloseAfter };
        // Rounded up so that 0 appears only once the wait is over: for an interstitial, 2.9 s
        // elapsed still gives 1, and 3 s gives 0.
        var left = (int)MathF.Ceiling(MathF.Max(0, wait - _elapsed));
        if (ad.Format == AdFormat.Rewarded)
        {
            // Full width is 760, so 3 of 6 seconds gives 380; the clamp stops the fill at the
            // bar's end when the card stays up longer.
            _fill.Rect.SizeDelta = new(760 * Math.Clamp(_elapsed / RewardedLength, 0, 1), 36);
            _countdown.Text = ad.RewardGranted ? Text("Ads_Reward_Earned") : Format("Ads_Reward_In", left);
            // A rewarded video can be closed at any time; before its end that costs the reward.
            _close.GameObject.SetActive(!_confirm.ActiveSelf);
            return;
        }
        _countdown.Text = left > 0 ? Format("Ads_Close_In", left) : "";
        _close.GameObject.SetActive(left == 0);
    }

    private void ShowBanner()
    {
        var banner = network?.Banner;
        // False also when there is no network or no banner, which hides the strip.
        var show = banner is { Visible: true, Loaded: true };
        // The colour is read only as the strip goes from hidden to shown, not on every update.
        if (show && !_banner.ActiveSelf)
        {
            _banner.GetComponent<UIImage>()!.Color = banner!.Background;
            // Its text is in on the frame it first shows; the label keeps it up to date from then on.
            _bannerText.Text = Text(BannerKey);
        }
        if (show != _banner.ActiveSelf) _banner.SetActive(show);
    }

    /// <summary>
    /// Looked up at each call, so the countdown follows a language change, while the title and tag
    /// keep the text Present gave them.
    /// </summary>
    private static string Text(string key) => LocalizationSetup.Service.Translate(key);

    private static string Format(string key, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, Text(key), seconds);
}
