using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Settings;
using Rubout.Platform.UI;

namespace Rubout.UI;

/// <summary>
/// An on/off switch that shows one of two objects (the "on" and the "off" look) and, with
/// <see cref="autoSaveLoad"/>, remembers its value in stored settings under its object's name
/// (1 on, 0 off), restored when it is created. The optional <see cref="status"/> label shows the
/// sheet's text of <see cref="keyOn"/> or <see cref="keyOff"/> in the current language.
/// </summary>
public class UIToggle : Component
{
    public UIToggleWidget? toggle;
    public bool autoSaveLoad = true;
    public GameObject? toggleOn;
    public GameObject? toggleOff;
    public UILabel? status;
    public string keyOn = "Settings_On";
    public string keyOff = "Settings_Off";

    [NonSerialized] private bool _followsLanguage;

    /// <summary>The most recently created toggle of any kind.</summary>
    protected static UIToggle? instance;

    static UIToggle() => StaticState.Register(() => instance = null);

    public bool isOn
    {
        get => (toggle ?? throw new InvalidOperationException($"'{Name}' has no toggle widget.")).IsOn;
        set
        {
            if (toggle is not null) toggle.IsOn = value;
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        toggle ??= GetComponent<UIToggleWidget>();
        if (toggle is not null && autoSaveLoad)
            toggle.IsOn = StoredSettings.GetInt(Name, toggle.IsOn ? 1 : 0) == 1;
    }

    protected override void OnFirstFrame()
    {
        if (toggle is null) return;
        toggle.OnValueChanged.AddListener(OnValueChanged);
        if (status is not null)
        {
            LocalizationSetup.Service.Subscribe(ShowStatus);
            _followsLanguage = true;
        }
        ShowLooks(toggle.IsOn);
    }

    protected override void OnDestroyed()
    {
        if (_followsLanguage) LocalizationSetup.Service.Unsubscribe(ShowStatus);
        _followsLanguage = false;
    }

    public virtual void OnChangedAction(Action<bool>? action)
    {
        if (toggle is not null && action is not null) toggle.OnValueChanged.AddListener(action);
    }

    public virtual void OnValueChanged(bool isOn)
    {
        if (autoSaveLoad)
        {
            StoredSettings.SetInt(Name, isOn ? 1 : 0);
            StoredSettings.Save();
        }
        ShowLooks(isOn);
        Log.Info(Name + " " + (isOn ? "True" : "False"));
    }

    private void ShowLooks(bool isOn)
    {
        (toggleOn ?? throw new InvalidOperationException($"'{Name}' has no 'on' object.")).SetActive(isOn);
        (toggleOff ?? throw new InvalidOperationException($"'{Name}' has no 'off' object.")).SetActive(!isOn);
        ShowStatus(isOn);
    }

    private void ShowStatus()
    {
        if (toggle is not null && !IsDestroyed) ShowStatus(toggle.IsOn);
    }

    private void ShowStatus(bool isOn)
    {
        if (status is not null && !status.IsDestroyed)
            status.Text = LocalizationSetup.Service.Translate(isOn ? keyOn : keyOff);
    }
}
