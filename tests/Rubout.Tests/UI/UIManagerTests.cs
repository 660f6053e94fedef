/*
 * Checks UIManager on a headless host: the screen measurement and the values derived from it,
 * address escaping, the feedback mail, the device size, popups and opening links. Apart from the
 * plain escaping check, a test starts its own HeadlessHost, adds a manager where one is needed,
 * and steps frames where the result depends on them. Results are read from UIManager's static
 * members, the manager itself or the host's log. Host facts such as display size, DPI and URL
 * opener have to be set before the call that reads them.
 */
using System.Numerics;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.UI;
using static Rubout.Tests.UI.UiBuild;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.UI;

/// <summary>
/// UIManager holds its ratio, orientation and popup list in static members, so tests running side
/// by side would overwrite one another's values. xUnit runs the classes of one collection in
/// sequence.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class UIManagerTests
{
    /// <summary>
    /// Keeps the addresses in call order, so index 0 is the first mail sent and index 1 the second.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = [];
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// The ratio is height over width, and the camera size grows in proportion to it, from 5 at
    /// 1920 / 1080. A height of 2160 gives 2160 / 1080 = 2.0 and 5 × 2.0 / 1.7777778 = 5.625; the
    /// landscape row gives 1080 / 1920 = 0.5625 and about 1.582.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.7777778f, 1.0f, 5f)]
    [InlineData(1080, 2160, 2.0f, 0.96f, 5.625f)]
    [InlineData(1080, 2340, 2.1666667f, 1.0f, 6.09375f)]
    [InlineData(1536, 2048, 1.3333334f, 1.12f, 3.75f)]
    [InlineData(1920, 1080, 0.5625f, 1.22f, 1.5820312f)]
    public void The_measured_ui_gives_the_screen_ratio_scale_ratio_and_camera_size(int w, int h, float ratio, float scale, float cameraSize)
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Resize(w, h);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<CameraComponent>();
        var canvas = Canvas("UI");
        var ui = canvas.GameObject.AddComponent<UIManager>();
        var scaled = Rect(canvas, "scaled", new(100, 100));
        ui.scaleRatioTransform = [scaled.Transform];
        int sizeChanged = 0;
        ui.OnSizeChanged = () => sizeChanged++;

        host.Step();
        // The first measurement sees no rectangle yet.
        Assert.True(float.IsNaN(UIManager.screenRatio));
        // The camera is already sized after one frame, while the ratio is still NaN, so its size
        // can't depend on screenRatio being known.
        Assert.Equal(cameraSize, cam.OrthographicSize, 4);
        host.Step();
        Assert.Equal(ratio, UIManager.screenRatio, 5);
        Assert.Equal(scale, UIManager.scaleRatio);
        Assert.Equal(new Vector3(scale), scaled.Transform.LocalScale);
        Assert.Equal(1, sizeChanged);
        // Frames with an unchanged display must not raise OnSizeChanged again.
        host.StepFrames(3);
        Assert.Equal(1, sizeChanged);
        Assert.Equal(w > h ? UIManager.Orientation.Landscape : UIManager.Orientation.Portrait, UIManager.currentOrientation);
    }

    /// <summary>
    /// The scale is picked by bands of the ratio and doesn't fall steadily: 2.06 gives 0.95, but
    /// 2.07 is past the last band and returns to 1.0. NaN, the ratio before a real measurement,
    /// must give 1.0 too, so nothing is scaled by an undefined number.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1.0f)]
    [InlineData(1.0f, 1.22f)]
    [InlineData(1.3f, 1.12f)]
    [InlineData(1.34f, 1.02f)]   // the float 1.34 lies just above the double bound
    [InlineData(1.67f, 1.02f)]   // the float 1.67 lies just below it
    [InlineData(1.78f, 1.0f)]
    [InlineData(2.0f, 0.96f)]
    [InlineData(2.06f, 0.95f)]
    [InlineData(2.07f, 1.0f)]
    public void Scale_ratio_bounds(float ratio, float scale)
    {
        using var host = new HeadlessHost();
        // Setting the static ratio is enough: scaleRatio follows it on the next read, with no
        // manager and no frame.
        UIManager.screenRatio = ratio;
        Assert.Equal(scale, UIManager.scaleRatio);
    }

    /// <summary>
    /// Letters outside ASCII are escaped as their UTF-8 bytes in upper-case hex, so "ế" becomes the
    /// three bytes %E1%BA%BF. Brackets, "!" and "~" are escaped as well, which Uri.EscapeDataString
    /// would not do for "~".
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("Tiếng Việt & co", "Ti%E1%BA%BFng%20Vi%E1%BB%87t%20%26%20co")]
    [InlineData("(hi)!~", "%28hi%29%21%7E")]
    public void Addresses_are_form_encoded_with_spaces_as_percent_20(string url, string escaped) =>
        Assert.Equal(escaped, UIManager.escapeURL(url));

    [Fact]
    public void Feedback_mail_names_subject_then_body_and_the_copy_first_when_given()
    {
        using var host = new HeadlessHost();
        var opener = new Opener();
        host.Engine.App.UrlOpener = opener;
        host.Engine.App.Version = "1.2.0";
        (host.Engine.App.GraphicsMemoryMb, host.Engine.App.GraphicsDeviceName, host.Engine.App.GraphicsDeviceVendor, host.Engine.App.GraphicsDeviceVersion)
            = (512, "Card X", "Maker Y", "GL 9");
        // The static Feedback finds this manager although no frame has been stepped, so adding the
        // component must be enough to register it. The addresses are read at the call, which is
        // why setting emailCC in between changes only the second mail.
        var ui = Canvas("UI").GameObject.AddComponent<UIManager>();
        ui.email = "help@example.com";
        UIManager.Feedback("stuck");
        ui.emailCC = "boss@example.com";
        UIManager.Feedback("stuck");

        // The graphics lines report what the backend put in the app facts.
        Assert.EndsWith("%0AGraphics%20Memory%3A%20512%0AGraphics%20Name%3A%20Card%20X%0AGraphics%20Vendor%3A%20Maker%20Y%0AGraphics%20Version%3A%20GL%209", opener.Opened[0]);

        Assert.StartsWith("mailto:help@example.com?subject=Feedback%20from%20Rubout%20Riddles&body=Please%20enter", opener.Opened[0]);
        // The player's text is followed by "!!!" and then the device facts, with %0A as the line
        // break between them.
        Assert.Contains("stuck%21%21%21%20Please%20DO%20NOT%20modify%20this%3A%20%0Aver%201.2.0%20build%201901010000%0ADevice%20Model", opener.Opened[0]);
        // With a copy address, cc takes the "?" and subject moves behind "&"; the addresses
        // themselves stay unescaped.
        Assert.StartsWith("mailto:help@example.com?cc=boss@example.com&subject=", opener.Opened[1]);
        Assert.Equal("ver 1.2.0 build 1901010000", UIManager.appVerstionDetail);
        Assert.Equal("rubout_riddles.png", UIManager.screenshotFileName);
        // The file name is built from the product name current at the read: lower case, with
        // spaces as underscores.
        host.Engine.App.ProductName = "My Game";
        Assert.Equal("my_game.png", UIManager.screenshotFileName);
    }

    /// <summary>
    /// The diagonal in pixels is divided by the DPI. The default display of 1080 x 1920 has a
    /// diagonal of about 2202.9 pixels, so 400 DPI gives 5.507 inches and 200 DPI gives 11.015, and
    /// only the second counts as a tablet.
    /// </summary>
    [Theory]
    [InlineData(400f, 5.50727f, false)]
    [InlineData(200f, 11.01454f, true)]
    public void The_diagonal_is_measured_in_inches_and_tablets_are_logged(float dpi, float inches, bool tablet)
    {
        using var host = new HeadlessHost();
        host.Engine.Display.Dpi = dpi;
        Assert.Equal(inches, UIManager.DeviceDiagonalSizeInInches(), 3);
        var logged = Assert.Single(host.LogCapture.Entries, e => e.Message.StartsWith("Getting device inches: ")).Message;
        Assert.Equal(inches, float.Parse(logged["Getting device inches: ".Length..], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(tablet, host.LogCapture.Entries.Any(e => e.Message.StartsWith("Tablets: ")));
    }

    [Fact]
    public void A_popup_shown_before_the_managers_first_frame_shows_and_joins_the_list()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas("UI");
        canvas.GameObject.AddComponent<UIManager>();
        var popup = UIAnimationTests.Element(canvas, "early", UIAnimation.NavigationType.Popup);
        // No frame has run since the manager was added, so Show has to work before the manager's
        // first update.
        popup.Show();
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsShow, popup.Status);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal([popup], UIManager.listPopup!);
    }

    [Fact]
    public void Resetting_all_calls_back_at_once_and_automatic_rotation_settles_on_landscape()
    {
        using var host = new HeadlessHost();
        // Set before StartUI, because the orientation is already expected to be settled when that
        // returns.
        UIManager.orientationSource = () => UIManager.DeviceOrientation.AutoRotation;
        var canvas = UIAnimationTests.StartUI(host);
        Assert.Equal(UIManager.Orientation.Landscape, UIManager.currentOrientation);

        var popup = UIAnimationTests.Element(canvas, "popup", UIAnimation.NavigationType.Popup);
        host.Step();
        popup.Show();
        host.StepSeconds(0.5f);
        // A marker the callback must overwrite. The check follows with no frame between, so it
        // proves that the callback runs inside the reset call, while the popup is still sliding
        // out.
        var calledWhile = (UIAnimStatus)(-1);
        UIManager.ResetAllUIAnimaion(() => calledWhile = popup.Status);
        Assert.Equal(UIAnimStatus.IsAnimationHide, calledWhile);
        host.StepSeconds(0.5f);
        Assert.Equal(UIAnimStatus.IsHide, popup.Status);
    }

    [Fact]
    public void A_failing_opener_is_logged()
    {
        using var host = new HeadlessHost();
        host.Engine.App.UrlOpener = new Failing();
        var ui = Canvas("UI").GameObject.AddComponent<UIManager>();
        // The opener's exception must not leave OpenUrl; its message ends up in the log behind a
        // fixed prefix.
        ui.OpenUrl(ui.urlAndroid);
        Assert.Contains(host.LogCapture.Entries, e => e.Message == "Unable to open URL: no handler");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.rubout.riddles.test", ui.urlAndroid);
        Assert.Equal("https://apps.apple.com/app/id123456789", ui.urlIOS);
    }

    private sealed class Failing : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no handler");
    }
}
