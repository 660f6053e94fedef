using Rubout.Platform.Haptics;
using Rubout.UI;

namespace Rubout.Audio;

/// <summary>
/// The vibration switch: a remembered toggle that buzzes once when the player turns it on.
/// The listener is attached on the first frame, after the stored value was restored at
/// creation, so bringing the switch up on never buzzes.
/// </summary>
public class UIVibrate : UIToggle
{
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        toggle?.OnValueChanged.AddListener(ToggleVibrate);
    }

    public void ToggleVibrate(bool isOn)
    {
        if (isOn) HapticFeedback.Current.Vibrate();
    }
}
