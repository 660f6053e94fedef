using Rubout.Ads;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rubout.Platform;
using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Text;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.Services;

namespace Rubout.Screens;

/// <summary>
/// The screen over every level: level number, question, next / hint / level-list buttons, the
/// tick of a solved level, the tutorial hand, the progress bar towards the next battle and the
/// battle banners. It works from the bus alone and pays for hints through <see cref="ScreenAds"/>.
/// </summary>
public class UIIngame : Component
{
    public UILabel? txtCurrentLevel;
    public UIButton? btnNext;
    public UIButton? btnHint;
    public UIButton? btnListLevel;
    public GameObject? tick;
    public SpriteRenderer? hand;
    public UILabel? txtQuestion;
    public UIRect? bgText;
    public Transform? progressBar;
    public ProgressItem? progressItem;
    public List<GameObject> startList = [];
    public List<GameObject> endList = [];
    [NonSerialized] public ProgressData? progressData;
    [NonSerialized] public bool isBattle;
    [NonSerialized] public string interAdPosition = "";
    [NonSerialized] public string currentHint = "";
    [NonSerialized] public Tween? nextShow;
    [NonSerialized] public Sequence? finishMove;

    // The hint-button bob runs apart from the sequence; it is stopped whenever the hand moves anew.
    [NonSerialized] private Tween? _handBob;
    [NonSerialized] private Tween? _tickHide;
    [NonSerialized] private FrameTask? _battleStart;
    [NonSerialized] private bool _listening;
    [NonSerialized] private bool _languageSubscribed;
    [NonSerialized] private int _loadedLevel;

    public static UIIngame? instance;

    static UIIngame() => Rubout.Platform.StaticState.Register(() => instance = null);

    private static int CurrentLevel => DataManager.Instance.CurrentStage?.level ?? 1;

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        if (_listening) return;
        _listening = true;
        this.RegisterListener(EventID.InitLevel, InitLevelHandler);
        this.RegisterListener(EventID.FinishLevel, FinishLevelHandler);
        this.RegisterListener(EventID.ShowHint, ShowHintHandler);
        this.RegisterListener(EventID.ShowTutorial, ShowTutorialHandler);
        this.RegisterListener(EventID.LevelContent, LevelContentHandler);
        this.RegisterListener(EventID.BattleStart, BattleStartHandler);
        this.RegisterListener(EventID.BattleEnd, BattleEndHandler);
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        _listening = false;
        if (!EventDispatcher.HasInstance) return;
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.InitLevel, InitLevelHandler);
        bus.RemoveListener(EventID.FinishLevel, FinishLevelHandler);
        bus.RemoveListener(EventID.ShowHint, ShowHintHandler);
        bus.RemoveListener(EventID.ShowTutorial, ShowTutorialHandler);
        bus.RemoveListener(EventID.LevelContent, LevelContentHandler);
        bus.RemoveListener(EventID.BattleStart, BattleStartHandler);
        bus.RemoveListener(EventID.BattleEnd, BattleEndHandler);
    }

    protected override void OnDestroyed()
    {
        if (_languageSubscribed) LocalizationSetup.Service.Unsubscribe(UpdateText);
        _languageSubscribed = false;
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        interAdPosition = "level_" + LevelText(CurrentLevel);
        btnNext?.OnClick.AddListener(() =>
        {
            this.PostEvent(EventID.InitLevel);
            Reset();
        });
        btnHint?.OnClick.AddListener(() =>
        {
            btnHint.GameObject.SetActive(false);
            HandleShowAdsForHint();
        });
        btnListLevel?.OnClick.AddListener(OpenListLevel);
        Reset();
        LocalizationSetup.Service.Subscribe(UpdateText);
        _languageSubscribed = true;
    }

    private void OpenListLevel()
    {
        if (isBattle) return;
        GameObject.Find("Pencil")?.SetActive(false);
        this.PostEvent(EventID.ShowListLevel);
    }

    // ---- the keyboard's way to the buttons --------------------------------------------------

    /// <summary>Clicks the button as the pointer would, when it is on screen; false when it is not offered.</summary>
    public static bool ClickIfShown(UIButton? button)
    {
        if (button is null || button.IsDestroyed || !button.GameObject.ActiveInHierarchy || !button.IsInteractable) return false;
        button.Click();
        return true;
    }

    // ---- level events -----------------------------------------------------------------------

    public void Reset()
    {
        btnNext?.GameObject.SetActive(false);
        btnHint?.GameObject.SetActive(true);
        tick?.SetActive(false);
        foreach (var o in endList) o?.SetActive(false);
    }

    public void InitLevelHandler(object? _)
    {
        _loadedLevel = CurrentLevel;
        interAdPosition = "level_" + LevelText(_loadedLevel);
        Reset();
        if (txtCurrentLevel is not null) txtCurrentLevel.Text = "LEVEL " + LevelText(_loadedLevel);
        if (nextShow is { IsActive: true }) Delay.Cancel(nextShow);
        nextShow = null;
        SetupProgressBar();
        SoundManager.StopBattle();
        isBattle = false;
    }

    public void SetupProgressBar()
    {
        if (progressBar is null) return;
        progressBar.ClearChild();
        progressData = DataManager.Instance.BattleAsset?.getProgressData();
        // Without battle levels nothing closes a run, so the bar (with its track, when it has one) has nothing to show.
        var shown = progressData is not null && progressItem is not null;
        progressBar.GameObject.SetActive(shown);
        if (progressBar.Parent is { } holder && holder.GameObject.GetComponent<UIIngame>() is null) holder.GameObject.SetActive(shown);
        if (progressData is not { } data || progressItem is null) return;
        var width = progressBar.GameObject.GetComponent<UIRect>()?.Width ?? 0f;
        var n = data.end - data.start;
        for (int i = 0; i <= n; i++)
        {
            var cell = progressItem.Spawn(progressBar);
            cell.GameObject.SetActive(true);
            // Two battle levels in a row leave one cell, which sits in the middle.
            var x = n > 0 ? width * ((1f / n) * i - 0.5f) : 0f;
            if (cell.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            else
            {
                var p = cell.Transform.LocalPosition;
                cell.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
            }
            cell.SetupData(data.start + i, data);
        }
    }

    public void LevelContentHandler(object? _)
    {
        currentHint = QuestionKey(DataManager.Instance.CurrentStage);
        UpdateText();
        ShowQuestion(true);
    }

    /// <summary>
    /// The question belongs to the picture: the second stage catalogue plays some levels at
    /// another place, so the key follows the stage's level template ("Level_5" asks
    /// "Hint_Level_5" wherever it is played), and the level number only for other names.
    /// </summary>
    public static string QuestionKey(StageData? stage) =>
        stage?.name is { } name && name.StartsWith("Level_", StringComparison.Ordinal) ? "Hint_" + name
            : "Hint_Level_" + LevelText(stage?.level ?? 1);


    private void ShowQuestion(bool shown)
    {
        txtQuestion?.GameObject.SetActive(shown);
        bgText?.GameObject.SetActive(shown);
    }

    public void UpdateText()
    {
        if (IsDestroyed || txtQuestion is null || txtQuestion.IsDestroyed) return;
        txtQuestion.Text = currentHint.Length == 0 ? "" : LocalizationSetup.Service.Translate(currentHint);
        if (bgText is null) return;
        var height = txtQuestion.PreferredHeight;
        bgText.SizeDelta = new Vector2(txtQuestion.PreferredWidth + 150f, height + 40f);
        CentreInBubble(txtQuestion, bgText, height);
    }

    // The bubble's art stands its white face on a drop shadow: the face spans from 4 units below
    // its top to 12 above its bottom (question_bg.svg, drawn at one unit a pixel by its slices).
    private const float BubbleFaceTop = 4f, BubbleFaceBottom = 12f;

    /// <summary>
    /// Puts the question's glyphs in the middle of the bubble's face. A line's box spans the
    /// font's header ascender to descender, which for some fonts leaves more room above the
    /// glyphs than below, so the box is placed by where the glyphs really reach: the font's
    /// typographic ascender on the first line to its descender on the last.
    /// Both rectangles hang from their top edge at the same anchor.
    /// </summary>
    private static void CentreInBubble(UILabel label, UIRect bubble, float blockHeight)
    {
        var shift = 0f;
        if (blockHeight > 0 && FontLibrary.Current.Get(label.FontName) is { } font && font.Ascender > font.Descender)
        {
            var unit = label.FontSize / (font.Ascender - font.Descender);
            var glyphTop = (font.Ascender - font.TypoAscender) * unit;
            var glyphBottom = blockHeight - (font.TypoDescender - font.Descender) * unit;
            shift = (glyphTop + glyphBottom) / 2f - blockHeight / 2f;
        }
        var faceMiddle = (BubbleFaceTop + bubble.SizeDelta.Y - BubbleFaceBottom) / 2f;
        var rect = label.Rect;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, blockHeight);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, bubble.AnchoredPosition.Y - (faceMiddle - blockHeight / 2f - shift));
    }

    // ---- the hand ---------------------------------------------------------------------------

    private void StopHand()
    {
        finishMove?.Kill();
        finishMove = null;
        _handBob?.Kill();
        _handBob = null;
    }

    private void PlaceHand(Vector2 at, bool opaque = true)
    {
        if (hand is null) return;
        var z = hand.Transform.Position.Z;
        hand.Transform.Position = new Vector3(at, z);
        if (opaque) hand.Color = Color.White;
        hand.GameObject.SetActive(true);
    }

    private Tween MoveHand(Vector2 to, float seconds) =>
        hand!.Transform.MoveTo(new Vector3(to, hand.Transform.Position.Z), seconds).SetEase(Ease.Linear);

    private Tween FadeHand(float alpha, float seconds) =>
        Tweener.To(hand!, h => h.Color, (h, c) => h.Color = c, Color.White.WithAlpha(alpha), seconds).SetEase(Ease.Linear);

    public void ShowTutorialHandler(object? payload)
    {
        if (hand is null || payload is not int n) return;
        switch (n)
        {
            case 1:
            {
                var start = new Vector2(-0.5f, 0.5f);
                PlaceHand(start);
                StopHand();
                var seq = Tweener.Sequence();
                seq.Append(MoveHand(new(1.5f, 1f), 0.8f));
                seq.Append(MoveHand(new(-0.5f, -1f), 0.8f));
                seq.Append(MoveHand(new(1.3f, -1.5f), 0.8f));
                seq.Append(FadeHand(0f, 0.8f).OnCompleted(() => PlaceHand(start, opaque: false)));
                seq.Append(FadeHand(1f, 0.2f));
                seq.SetLoops(-1);
                finishMove = seq;
                break;
            }
            case 2:
            {
                if (btnHint is null) return;
                var at = WorldOf(btnHint.Transform) + new Vector2(0.6f, -0.6f);
                PlaceHand(at);
                StopHand();
                _handBob = MoveHand(at + new Vector2(-0.2f, 0.2f), 0.7f).SetLoops(-1, LoopType.Yoyo);
                break;
            }
        }
    }

    private static Vector2 WorldOf(Transform element)
    {
        if (element.GameObject.GetComponent<UIRect>() is { } rect) UICanvas.Of(rect)?.UpdateLayout();
        var p = element.Position;
        return new Vector2(p.X, p.Y);
    }

    public void ShowHintHandler(object? payload)
    {
        var points = HintPoints(payload);
        if (points is null || points.Count == 0)
        {
            StopHand();
            hand?.GameObject.SetActive(false);
            return;
        }
        if (hand is null) return;
        btnHint?.GameObject.SetActive(false);
        var offset = new Vector2(0.5f, -0.6f);
        PlaceHand(points[0] + offset);
        StopHand();
        var seq = Tweener.Sequence();
        for (int i = 1; i < points.Count; i++) seq.Append(MoveHand(points[i] + offset, 0.6f));
        seq.Append(MoveHand(points[0] + offset, 0.6f));
        seq.SetLoops(-1);
        finishMove = seq;
    }

    /// <summary>The points of a hint payload: a list of points, or a record with a "positions" list of them.</summary>
    internal static IReadOnlyList<Vector2>? HintPoints(object? payload)
    {
        switch (payload)
        {
            case null: return null;
            case IEnumerable<Vector2> list: return list.ToList();
            case IEnumerable<Vector3> list3: return list3.Select(p => new Vector2(p.X, p.Y)).ToList();
        }
        var type = payload.GetType();
        var value = type.GetField("positions", BindingFlags.Public | BindingFlags.Instance)?.GetValue(payload)
            ?? type.GetProperty("positions", BindingFlags.Public | BindingFlags.Instance)?.GetValue(payload);
        return value is null ? null : HintPoints(value);
    }

    // ---- hints and ads ----------------------------------------------------------------------

    public void HandleShowAdsForHint()
    {
        var level = CurrentLevel;
        var data = DataManager.Instance;
        if (level == 2 && data.StagesAsset?.StageStatus(2) is not { isUnlocked: true })
        {
            this.PostEvent(EventID.ShowHint);
            return;
        }
        var placement = "hint_" + LevelText(level);
        var item = LevelText(level);
        var ads = ScreenAds.Current;
        if (level < data.GameConfig.levelPlayToShowRewardHint)
            ads.ShowInterstitial(result => HintAdResult(result, placement, reward: false), placement, item, userWanted: true);
        else
            ads.ShowVideoReward(result => HintAdResult(result, placement, reward: true), placement, item);
    }

    private void HintAdResult(AdEvent result, string placement, bool reward)
    {
        var ads = ScreenAds.Current;
        ads.IsAdShowing = false;
        switch (result)
        {
            case AdEvent.NotInternet or AdEvent.NotAvailable:
                if (!Util.InternetConnection()) this.PostEvent(EventID.InternetConnection, false);
                btnHint?.GameObject.SetActive(true);
                break;
            case AdEvent.Fail:
                btnHint?.GameObject.SetActive(true);
                ReportAd(reward, success: false, placement);
                break;
            case AdEvent.Success:
                ads.LatestAdsIsReward = true;
                this.PostEvent(EventID.ShowHint);
                ReportAd(reward, success: true, placement);
                AppsflyerHelper.Log(reward ? AppsflyerHelper.eventId.af_reward_video : AppsflyerHelper.eventId.af_inter_ads);
                break;
            default:
                btnHint?.GameObject.SetActive(true);
                break;
        }
    }

    private static void ReportAd(bool reward, bool success, string placement)
    {
        var analytics = FirebaseManager.Instance;
        if (reward)
            analytics.LogEvent(new Feature_ADS_REWARD
            {
                AdsStatus = success ? Feature_ADS_REWARD.STATUS_RESULT._success : Feature_ADS_REWARD.STATUS_RESULT._fail,
                AdsPosition = placement,
            });
        else
            analytics.LogEvent(new Feature_ADS_INTER
            {
                AdsStatus = success ? Feature_ADS_INTER.STATUS_RESULT._success : Feature_ADS_INTER.STATUS_RESULT._fail,
                AdsPosition = placement,
            });
    }

    public void ShowInterFinish()
    {
        var placement = interAdPosition;
        ScreenAds.Current.ShowInterstitial(result =>
        {
            ScreenAds.Current.IsAdShowing = false;
            if (result == AdEvent.Fail) ReportAd(reward: false, success: false, placement);
            else if (result == AdEvent.Success)
            {
                ReportAd(reward: false, success: true, placement);
                AppsflyerHelper.Log(AppsflyerHelper.eventId.af_inter_ads);
            }
        }, placement, LevelText(CurrentLevel), userWanted: false);
    }

    // ---- the win and the battle -------------------------------------------------------------

    public void FinishLevelHandler(object? level)
    {
        btnHint?.GameObject.SetActive(false);
        tick?.SetActive(true);
        Delay.Cancel(_tickHide);
        _tickHide = Delay.Call(1f, () => tick?.SetActive(false));
        StopHand();
        hand?.GameObject.SetActive(false);
        if (nextShow is { IsActive: true }) Delay.Cancel(nextShow);
        var battle = IsBattleLevel(level);
        // A moment after the win's own frame, whose new pictures are rasterized right then.
        if (battle) Delay.Call(BannerWarmDelay, WarmBanners);
        nextShow = Delay.Call(battle ? 4f : 2.5f, () =>
        {
            if (isBattle) return;
            btnNext?.GameObject.SetActive(true);
            ShowInterFinish();
        });
        NotificationManager.SetupLocalPush();
    }

    // The won level says itself whether it is a battle; without one, the battle list decides.
    private bool IsBattleLevel(object? level)
    {
        if (level is not null)
        {
            var type = level.GetType();
            if (type.GetField("isBattle", BindingFlags.Public | BindingFlags.Instance)?.GetValue(level) is bool field) return field;
            if (type.GetProperty("isBattle", BindingFlags.Public | BindingFlags.Instance)?.GetValue(level) is bool property) return property;
        }
        return DataManager.Instance.BattleAsset?.BattleLevel.Contains(_loadedLevel) ?? false;
    }

    /// <summary>
    /// The small pictures every win shows and nothing else: the tick and the next button's. Warmed
    /// once behind the splash, they stay, so a level played for minutes (long enough for undrawn
    /// small textures to go) does not rasterize them again in its win's frame.
    /// </summary>
    public List<(ImageAsset Image, float Scale)> WinPictures() => PicturesOf([tick, btnNext?.GameObject]);

    // The pictures under these parts of the screen, at the scale its canvas draws them.
    private List<(ImageAsset Image, float Scale)> PicturesOf(IEnumerable<GameObject?> parts)
    {
        var units = UICanvas.Of(this)?.ScaleFactor ?? 0f;
        if (!(units > 0)) return [];
        var found = new Dictionary<ImageAsset, float>(ReferenceEqualityComparer.Instance);
        foreach (var part in parts)
            if (part is not null) UIArt.Collect(part, units, found);
        return UIArt.ListOf(found);
    }

    /// <summary>Seconds after a battle level's win at which its banners are warmed; the first shows half a second after the win.</summary>
    public const float BannerWarmDelay = 0.15f;

    /// <summary>
    /// Has the battle's banners and trophies rasterized ahead (where the host can): the first shows
    /// half a second after the win, the last when the battle ends, and a banner let go since the
    /// last battle would otherwise hold its first frame. A warmed picture is kept until it is drawn;
    /// asking again for pictures still held costs nothing.
    /// </summary>
    private void WarmBanners()
    {
        if (IsDestroyed || Engine.Current.GetService<IArtPreparer>() is not { } preparer) return;
        preparer.Warm(PicturesOf([.. startList, .. endList]));
    }

    public void BattleStartHandler(object? _)
    {
        ShowQuestion(false);
        isBattle = true;
        if (_battleStart is not null) StopTask(_battleStart);
        _battleStart = StartTask(BattleStartAnim());
    }

    public IEnumerator BattleStartAnim()
    {
        yield return Wait.EndOfFrame;
        GameObject? previous = null;
        foreach (var banner in startList)
        {
            previous?.SetActive(false);
            banner?.SetActive(true);
            previous = banner;
            yield return Wait.Seconds(0.45f);
        }
        previous?.SetActive(false);
        tick?.SetActive(false);
        _battleStart = null;
    }

    public void BattleEndHandler(object? _)
    {
        foreach (var o in endList) o?.SetActive(true);
        var hidden = CurrentLevel == 8 ? 1 : 2;
        if (hidden < endList.Count) endList[hidden]?.SetActive(false);
        btnNext?.GameObject.SetActive(true);
        ShowInterFinish();
        isBattle = false;
    }
}
