/*
 * Measures the root UI rectangle and turns it into the screen ratio, scale factor, camera size and
 * orientation that the UI reads from static members. A manager takes the static instance and makes
 * new lists when created; on its first frame it starts the tasks that take the first measure and
 * settle the orientation. OnLateUpdate then compares the stored measure with uiRect and, on a
 * difference, measures anew, checks the orientation and raises OnSizeChanged. The static helpers
 * work through instance; without one, several answer with null, zero or an empty text, while
 * UIContainer throws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.UI;

/// <summary>
/// The component on the root UI rectangle: it runs the show and hide requests of every
/// <see cref="UIAnimation"/>, keeps the navigation lists of screens and popups, measures the
/// UI once it is laid out (screen ratio, scale ratio, camera size), settles the orientation,
/// and offers the app's links (store page, feedback mail) and device facts.
/// </summary>
public class UIManager : Component
{
    public delegate void ScreenSizeChangedDelegate();

    /// <summary>
    /// The numbers matter: GetPosition casts a value straight to UIAnimation.MovePosition, so a
    /// member added or renumbered here has to match the one with the same number there.
    /// </summary>
    public enum Position { ParentPosition = 0, LocalPosition = 1, TopScreenEdge = 2, RightScreenEdge = 3, BottomScreenEdge = 4, LeftScreenEdge = 5 }

    public enum Orientation { Landscape = 0, Portrait = 1, Unknown = 2 }

    /// <summary>What the device says about how it is held.</summary>
    public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

    public sealed class UIScreenRect
    {
        public Vector2 size;
        public Vector2 position;
    }

    /// <summary>The graphics device as the feedback mail reports it.</summary>
    public readonly record struct GraphicsInfo(int MemoryMb, string Name, string Vendor, string Version);

    private const string AndroidStoreRoot = "https://play.google.com/store/apps/";
    private const string AndroidStoreDetails = "https://play.google.com/store/apps/details";
    private const string IosStoreApp = "https://apps.apple.com/app/id";

    public UIRect? uiContainer;
    public int bundleVersion = 1901010000;
    public List<UILabel> versionBuildTexts = [];
    public string appIdDROI = "com.rubout.riddles.test";
    public string appIdIOS = "123456789";
    public string email = "";
    public string emailCC = "";
    public List<GameObject> androidList = [];
    public List<GameObject> iOSList = [];
    /// <summary>
    /// Raised from OnLateUpdate once the new ratio, scale and orientation are in place, so handlers
    /// can read them. The first measure in ScreenSizeTask does not raise it.
    /// </summary>
    public ScreenSizeChangedDelegate? OnSizeChanged;
    public List<Transform>? scaleRatioTransform;
    /// <summary>
    /// A zero width stands for not yet measured: OnLateUpdate then reads the container's rectangle
    /// into it, and leaves it alone once the width is set.
    /// </summary>
    [NonSerialized] public UIRectArea uiRect;

    /// <summary>
    /// The manager created last. This class sets it to null only in ResetStatics, so it can still
    /// point to a destroyed manager, which is why DoStartCoroutine tests IsDestroyed.
    /// </summary>
    public static UIManager? instance;
    public static string shareUrl = AndroidStoreRoot;
    private static UIAnimation? curScreen;
    public static List<UIAnimation>? listScreen;
    private static UIAnimation? curPopup;
    public static List<UIAnimation>? listPopup;
    public static Vector2 startAnchoredPosition2D;
    public static bool firstPass = true;
    public static UIScreenRect? uiScreenRect;
    public static float screenRatio = 1.78f;
    public static Orientation currentOrientation = Orientation.Unknown;

    /// <summary>Where the orientation comes from; by default the game area's shape.</summary>
    public static Func<DeviceOrientation> orientationSource = DefaultOrientation;

    /// <summary>The graphics facts of the feedback mail, as the backend reported them.</summary>
    public static GraphicsInfo graphicsInfo => new(Application.GraphicsMemoryMb, Application.GraphicsDeviceName,
        Application.GraphicsDeviceVendor, Application.GraphicsDeviceVersion);

    static UIManager() => StaticState.Register(ResetStatics);

    /// <summary>
    /// Puts the static state back to its starting values, because statics outlive the scene objects
    /// they describe. A new mutable static needs its line here too, or it would carry its old value
    /// over.
    /// </summary>
    private static void ResetStatics()
    {
        instance = null;
        shareUrl = AndroidStoreRoot;
        curScreen = null;
        listScreen = null;
        curPopup = null;
        listPopup = null;
        startAnchoredPosition2D = Vector2.Zero;
        firstPass = true;
        uiScreenRect = null;
        screenRatio = 1.78f;
        currentOrientation = Orientation.Unknown;
        orientationSource = DefaultOrientation;
    }

    private static DeviceOrientation DefaultOrientation() =>
        Engine.CurrentOrNull is null ? DeviceOrientation.Unknown
        : Screen.Orientation == ScreenOrientation.Landscape ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

    public static UIAnimation? CurScreen
    {
        get => curScreen;
        set { if (curScreen != value) curScreen = value; }
    }

    public static UIAnimation? CurPopup
    {
        get => curPopup;
        set { if (curPopup != value) curPopup = value; }
    }

    /// <summary>The root UI rectangle (found on the UI manager's object the first time).</summary>
    public static UIRect? UIContainer
    {
        get
        {
            // Throws when no manager was created. A null result means instead that the manager's
            // object has no UIRect, and the next read then searches again.
            var ui = instance ?? throw new InvalidOperationException("There is no UI manager.");
            if (ui.uiContainer is null)
            {
                var found = ui.GameObject.Scene?.FindFirst<UIManager>(includeInactive: true) ?? ui;
                ui.uiContainer = found.GetComponent<UIRect>();
            }
            return ui.uiContainer;
        }
        set
        {
            if (instance is not null) instance.uiContainer = value;
        }
    }

    public static int BundleVersion => instance?.bundleVersion ?? 0;
    public static string AppId => instance?.appIdDROI ?? "";
    public static string appVersion => Application.Version;
    public static string appVerstionDetail => "ver " + Application.Version + " build " + BundleVersion.ToString(CultureInfo.InvariantCulture);

    public string urlAndroid => AndroidStoreDetails + "?id=" + FormEncode(appIdDROI);
    public string urlIOS => IosStoreApp + appIdIOS;

    public static string screenshotFileName => Application.ProductName.Replace(" ", "_").ToLowerInvariant() + ".png";

    /// <summary>Scale factor for the measured screen ratio, first match wins.</summary>
    public static float scaleRatio
    {
        // The steps must stay in rising order, since the first one that fits returns. A 4:3
        // portrait screen (1.333) is past 1.0, fits 1.34 and gets 1.12; 16:9 (1.778) gets 1.0;
        // 2.05 gets 0.95. Above 2.06 the factor goes back to 1.0, so 20:9 (2.22) is not scaled.
        get
        {
            var r = screenRatio;
            if (r <= 1.0f) return 1.22f;
            if (r <= 1.34) return 1.12f;
            if (r <= 1.67) return 1.02f;
            if (r <= 1.78) return 1.0f;
            if (r <= 2.0f) return 0.96f;
            if (r <= 2.06) return 0.95f;
            return 1.0f; // also when the ratio is not a number
        }
    }

    public static FrameTask? DoStartCoroutine(IEnumerator task) =>
        instance is { } ui && !ui.IsDestroyed ? ui.StartTask(task) : null;

    public static void DoStopCoroutine(FrameTask? task)
    {
        if (instance is { } ui) ui.StopTask(task);
    }

    /// <summary>Hides every popup, then every screen, and calls back at once (without waiting for the hides).</summary>
    public static void ResetAllUIAnimaion(Action? actionOnDone)
    {
        // Both lists are copied before the loop, since a hide may change them while it is running.
        foreach (var popup in (listPopup ?? []).ToArray()) popup.Hide();
        foreach (var screen in (listScreen ?? []).ToArray()) screen.Hide();
        actionOnDone?.Invoke();
    }

    public static Vector2 GetPosition(UIRect rect, Position position)
    {
        // A failure is logged and answered with zero, which a caller can't tell from a real
        // position at zero.
        try
        {
            return UIAnimation.PlaceOf(rect, (UIAnimation.MovePosition)position);
        }
        catch (Exception e)
        {
            Log.Error("[UIAnimaion] GetPosition: " + rect?.Name + " " + e.Message + "\n" + e.StackTrace);
            return Vector2.Zero;
        }
    }

    // ---- start-up ----------------------------------------------------------------------------

    // The lists exist from creation: a panel may be shown before the manager's first frame.
    protected override void OnCreated()
    {
        instance = this;
        listScreen = [];
        listPopup = [];
    }

    protected override void OnFirstFrame()
    {
        Tweener.Init();
        Application.TargetFrameRate = 60;
        // The desktop never dims the screen, so the never-sleep setting has nothing to change here.
        switch (Application.Platform)
        {
            case RuntimePlatform.Android:
                // The list names the objects to switch off on this platform, not the ones to show.
                foreach (var o in androidList) o?.SetActive(false);
                shareUrl = urlAndroid;
                break;
            case RuntimePlatform.IPhonePlayer:
                foreach (var o in iOSList) o?.SetActive(false);
                shareUrl = urlIOS;
                break;
        }
        foreach (var label in versionBuildTexts)
            if (Component.Exists(label)) label.Text = appVerstionDetail;
        StartTask(ScreenSizeTask());
        StartTask(OrientationTask());
    }

    /// <summary>
    /// The loop body clears firstPass itself, so one pass is the normal course, and the counter
    /// only caps it. When an earlier manager has already measured, the loop is skipped and just the
    /// camera is sized.
    /// </summary>
    private IEnumerator ScreenSizeTask()
    {
        int passes = 0;
        while (firstPass)
        {
            yield return Wait.EndOfFrame;
            UpdateUIScreenRect();
            firstPass = false;
            if (++passes > 1000) break;
        }
        var camera = CameraComponent.Main ?? throw new InvalidOperationException("There is no main camera to size.");
        // The size grows with height over width, measured against 16:9: 1080 by 1920 gives 5, and
        // 1080 by 2400 gives 2.222 / 1.778 * 5 = 6.25. The cast keeps the first division from
        // dropping the fraction.
        camera.OrthographicSize = (float)Screen.Height / Screen.Width / 1.7777778f * 5f;
    }

    /// <summary>
    /// Works from uiRect as it stands and does not read the container. While uiRect is still empty
    /// the ratio is 0 / 0, which for floats is not a number rather than an error; scaleRatio then
    /// gives 1.0 until OnLateUpdate brings in a real rectangle.
    /// </summary>
    public static void UpdateUIScreenRect()
    {
        var rect = instance?.uiRect ?? default;
        uiScreenRect = new UIScreenRect { size = new Vector2(rect.Width, rect.Height), position = new Vector2(rect.X, rect.Y) };
        screenRatio = uiScreenRect.size.Y / uiScreenRect.size.X;
        if (instance?.scaleRatioTransform is { } list)
        {
            var k = scaleRatio;
            foreach (var t in list)
                if (t is not null) t.LocalScale = new Vector3(k, k, k);
        }
    }

    protected override void OnLateUpdate()
    {
        if (uiScreenRect is null) return;
        if (uiRect.Width == 0 && UIContainer is { } container) uiRect = container.Rect;
        if (uiScreenRect.size != new Vector2(uiRect.Width, uiRect.Height) || uiScreenRect.position != new Vector2(uiRect.X, uiRect.Y))
        {
            UpdateUIScreenRect();
            CheckDeviceOrientation();
            OnSizeChanged?.Invoke();
        }
    }

    private IEnumerator OrientationTask()
    {
        if (currentOrientation != Orientation.Unknown) Log.Info("DeviceOrientation_" + currentOrientation);
        int counter = 0;
        // CheckDeviceOrientation leaves either Portrait or Landscape behind, so the first check
        // settles it; the frame wait and the counter only matter if the value is still Unknown.
        while (currentOrientation == Orientation.Unknown)
        {
            CheckDeviceOrientation();
            if (currentOrientation != Orientation.Unknown) break;
            yield return null;
            if (++counter > 1000) yield break;
        }
    }

    public static void CheckDeviceOrientation()
    {
        switch (orientationSource())
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                if (currentOrientation != Orientation.Portrait) ChangeOrientation(Orientation.Portrait);
                break;
            // Both landscape sides, AutoRotation and Unknown end up here, so a device that tells
            // nothing counts as landscape.
            default:
                if (currentOrientation != Orientation.Landscape) ChangeOrientation(Orientation.Landscape);
                break;
        }
    }

    public static void ChangeOrientation(Orientation o) => currentOrientation = o;

    // ---- links -------------------------------------------------------------------------------

    public void OpenUrl(string url)
    {
        try
        {
            Application.OpenUrl(url);
        }
        catch (Exception e)
        {
            Log.Error("Unable to open URL: " + e.Message);
        }
    }

    /// <summary>Form encoding (UTF-8, spaces as "+"), then every "+" as "%20": spaces end up as %20, a real plus stays %2B.</summary>
    public static string escapeURL(string url) => FormEncode(url ?? "").Replace("+", "%20");

    // The form serializer keeps only letters, digits and * - . _ as they are.
    private static string FormEncode(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length * 3);
        // Works on UTF-8 bytes, not characters, so one character may become several escapes: "a
        // b+é" turns into "a+b%2B%C3%A9". Since a real plus is escaped here, each "+" in the
        // result stands for a space, which is what lets escapeURL replace them all.
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ') sb.Append('+');
            else if (b is (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_' or >= (byte)'0' and <= (byte)'9' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z')
                sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Opens a mail to the feedback address with the device's details in the body.</summary>
    public static void Feedback(string data)
    {
        var ui = instance;
        var subject = escapeURL("Feedback from " + Application.ProductName);
        var g = graphicsInfo;
        // Encoded as a whole, because a line break or "&" in the text would otherwise break up the
        // link. A null data adds nothing to the text.
        var body = escapeURL("Please enter your message here\n\n\n\n\n" + data + "!!! Please DO NOT modify this: \n" + appVerstionDetail
            + "\nDevice Model: " + Application.DeviceModel
            + "\nSystem Memory: " + Application.SystemMemoryMb.ToString(CultureInfo.InvariantCulture)
            + "\nGraphics Memory: " + g.MemoryMb.ToString(CultureInfo.InvariantCulture)
            + "\nGraphics Name: " + g.Name
            + "\nGraphics Vendor: " + g.Vendor
            + "\nGraphics Version: " + g.Version);
        var to = ui?.email ?? "";
        var cc = ui?.emailCC ?? "";
        var link = string.IsNullOrEmpty(cc)
            ? "mailto:" + to + "?subject=" + subject + "&body=" + body
            : "mailto:" + to + "?cc=" + cc + "&subject=" + subject + "&body=" + body;
        // OpenUrl on the manager logs a failure; the direct call lets an exception reach the
        // caller.
        if (ui is not null) ui.OpenUrl(link);
        else Application.OpenUrl(link);
    }

    /// <summary>
    /// Pixels divided by dots per inch give inches, and the diagonal follows by Pythagoras: 1200 by
    /// 1600 at 400 dpi is 3 by 4, so 5 inches. At 200 dpi it is 10, and the tablet line is logged
    /// as well.
    /// </summary>
    public static float DeviceDiagonalSizeInInches()
    {
        var dpi = Screen.Dpi;
        var w = Screen.Width / dpi;
        var h = Screen.Height / dpi;
        var d = MathF.Sqrt(w * w + h * h);
        Log.Info("Getting device inches: " + d.ToString(CultureInfo.InvariantCulture));
        if (d > 6.5f) Log.Info("Tablets: " + d.ToString(CultureInfo.InvariantCulture));
        return d;
    }

    public static void Share(string title, string shareSubject, string shareMessage, string filePath = "", string fileType = "image/png", string shareUrl = "") { }

    public static void CallSocialShareAdvanced(string subject, string message, string img = "", string url = "") { }
}
