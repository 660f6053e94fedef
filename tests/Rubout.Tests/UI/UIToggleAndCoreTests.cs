/*
 * Checks UIToggle, a switch that can store its value in the host's settings, and UICore, a panel
 * that shows and hides through a UIAnimation. MakeToggle builds a complete switch, and the tests
 * change it by click or through isOn, then look at its two state objects, the settings and the
 * log. Saved values are followed across a restart of the host and between two switches of one
 * name. The panel test needs the canvas and manager from UIAnimationTests.StartUI.
 */
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;
using static Rubout.Tests.UI.UiBuild;

namespace Rubout.Tests.UI;

[Collection(HostCollection.Name)]
public sealed class UIToggleAndCoreTests
{
    /// <summary>
    /// The object's name is also its settings key, so with autoSave on, two switches of the same
    /// name read and write one value. Without autoSave the name isn't used for storage.
    /// </summary>
    private static UIToggle MakeToggle(UICanvas canvas, string name, bool sceneValue, bool autoSave = true)
    {
        // Set up while inactive, so the scene value and flags are in place when it is created, as from a scene file.
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<UIRect>().SizeDelta = new(200, 100);
        go.AddComponent<UIImage>();
        go.AddComponent<UIToggleWidget>().SetIsOnWithoutNotify(sceneValue);
        var on = new GameObject("On");
        on.Transform.SetParent(go.Transform, false);
        var off = new GameObject("Off");
        off.Transform.SetParent(go.Transform, false);
        var toggle = go.AddComponent<UIToggle>();
        toggle.autoSaveLoad = autoSave;
        toggle.toggleOn = on;
        toggle.toggleOff = off;
        go.SetActive(true);
        return toggle;
    }

    [Fact]
    public void A_switch_comes_up_with_its_scene_value_stores_changes_under_its_name_and_restores_them()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var sound = MakeToggle(canvas, "Sound", sceneValue: true);
        host.Step();
        Assert.True(sound.isOn);
        Assert.True(sound.toggleOn!.ActiveSelf);
        Assert.False(sound.toggleOff!.ActiveSelf);
        // Coming up with the scene value must not write it, otherwise a later change of the
        // scene's default would never reach the player.
        Assert.False(host.Settings.HasKey("Sound"));

        host.Click(Centre(sound));
        Assert.False(sound.isOn);
        // The fallback 7 is neither 0 nor 1, so a missing key can't pass for a stored "off".
        Assert.Equal(0, host.Settings.GetInt("Sound", 7));
        // On disk at once, not only when the game ends cleanly.
        Assert.Equal(0, new Rubout.Platform.Settings.SettingsStore(host.Settings.FilePath).GetInt("Sound", 7));
        Assert.Contains(host.LogCapture.Entries, e => e.Message == "Sound False");
        Assert.False(sound.toggleOn.ActiveSelf);
        Assert.True(sound.toggleOff.ActiveSelf);
        var seen = 0;
        sound.OnChangedAction(_ => seen++);
        // Assigning the value it already has must not reach the listeners.
        sound.isOn = false;
        Assert.Equal(0, seen);

        using var again = host.Restart();
        // The scene says on and the settings say off, so a result of off proves that the stored
        // value wins. Restoring is not a change, hence no "Sound" line in the new log.
        var restored = MakeToggle(Canvas(), "Sound", sceneValue: true);
        again.Step();
        Assert.False(restored.isOn);
        Assert.True(restored.toggleOff!.ActiveSelf);
        Assert.DoesNotContain(again.LogCapture.Entries, e => e.Message.StartsWith("Sound "));
    }

    [Fact]
    public void The_status_label_shows_the_sheets_text_and_follows_the_language()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var toggle = MakeToggle(canvas, "Vibrate", sceneValue: true, autoSave: false);
        toggle.status = Label(canvas, "Status", "", new(200, 80));
        Rubout.Data.LocalizationSetup.Service.SetLanguage("French");
        host.Step();
        Assert.Equal("Activé", toggle.status.Text);
        // No frame is stepped from here on, so the label must be rewritten within the isOn setter
        // and within SetLanguage.
        toggle.isOn = false;
        Assert.Equal("Désactivé", toggle.status.Text);
        Rubout.Data.LocalizationSetup.Service.SetLanguage("German");
        Assert.Equal("Aus", toggle.status.Text);
    }

    [Fact]
    public void Without_auto_save_nothing_is_stored_and_same_names_share_one_value()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var free = MakeToggle(canvas, "Free", sceneValue: false, autoSave: false);
        var a = MakeToggle(canvas, "Music", sceneValue: true);
        host.Step();
        free.isOn = true;
        Assert.False(host.Settings.HasKey("Free"));
        Assert.True(free.toggleOn!.ActiveSelf);

        a.isOn = false;
        var b = MakeToggle(canvas, "Music", sceneValue: true);
        // Read straight after activation with no frame between, so the stored value is loaded as
        // the switch wakes, over its scene value of true.
        Assert.False(b.isOn);
    }

    [Fact]
    public void A_panel_shows_played_back_and_calls_back_only_when_it_really_shows()
    {
        using var host = new HeadlessHost();
        var canvas = UIAnimationTests.StartUI(host);
        var anim = UIAnimationTests.Element(canvas, "settings", UIAnimation.NavigationType.Screen, UIAnimation.Type.SlideIn, UIAnimation.Type.SlideOut);
        // Two different edges tell the directions apart. Show plays the slide-out backwards, so
        // the panel enters from the bottom edge, at Y = -1110, and not from the left edge named in
        // startPos.
        anim.startPos = UIAnimation.MovePosition.LeftScreenEdge;
        anim.endPos = UIAnimation.MovePosition.BottomScreenEdge;
        var panel = anim.GameObject.AddComponent<UICore>();
        host.Step();
        int done = 0;
        panel.Show(() => done++);
        Assert.Equal(-1110f, anim.GetRectTransform.AnchoredPosition.Y);
        host.StepSeconds(0.4f);
        Assert.Equal(UIAnimStatus.IsShow, panel.state);
        // The panel is already shown, so this call must drop its callback; done stays at 1 even
        // after the time a second slide would take.
        panel.Show(() => done++);
        host.StepSeconds(0.4f);
        Assert.Equal(1, done);
        panel.Hide();
        host.StepSeconds(0.4f);
        Assert.Equal(UIAnimStatus.IsHide, panel.state);
    }
}
