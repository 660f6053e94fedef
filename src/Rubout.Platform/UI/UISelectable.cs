using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>How a button or toggle shows normal, pressed and disabled: by tinting its target graphic, by swapping its picture, or both.</summary>
public enum UILookTransition { None, Tint, Swap, TintAndSwap }

/// <summary>
/// Something the pointer presses (the base of buttons and toggles). Its look follows its state:
/// pressed while held with the pointer over it, disabled while not <see cref="Interactable"/>
/// or under a canvas group that forbids interaction.
/// </summary>
public abstract class UISelectable : Component, IUIPressHandler
{
    private bool _interactable = true;
    private UIGraphic? _targetGraphic;
    private UILookTransition _transition = UILookTransition.Tint;
    private Color _normalColor = Color.White;
    private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private ImageAsset? _pressedImage;
    private ImageAsset? _disabledImage;
    [NonSerialized] private bool _held;
    [NonSerialized] private bool _over;

    public bool Interactable { get => _interactable; set { _interactable = value; RefreshLook(); } }

    /// <summary>The graphic that shows the state; by default the image on the same object.</summary>
    public UIGraphic? TargetGraphic { get => _targetGraphic ??= GetComponent<UIImage>(); set => _targetGraphic = value; }

    public UILookTransition Transition { get => _transition; set => _transition = value; }
    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }
    public ImageAsset? PressedImage { get => _pressedImage; set => _pressedImage = value; }
    public ImageAsset? DisabledImage { get => _disabledImage; set => _disabledImage = value; }

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable => _interactable && UICanvasGroup.AllowsInteraction(GameObject);

    public bool IsPressed => _held && _over && IsInteractable;

    public enum Look { Normal, Pressed, Disabled }

    public Look CurrentLook => !IsInteractable ? Look.Disabled : IsPressed ? Look.Pressed : Look.Normal;

    protected override void OnEnabled() => RefreshLook();

    protected override void OnDisabled()
    {
        _held = _over = false;
        RefreshLook();
    }

    // A canvas group may change without telling anyone; the look catches up every frame.
    protected override void OnLateUpdate() => RefreshLook();

    protected void RefreshLook()
    {
        if (GameObject is null) return;
        var g = TargetGraphic;
        if (g is null) return;
        var look = CurrentLook;
        g.LookTint = _transition is UILookTransition.Tint or UILookTransition.TintAndSwap
            ? look switch { Look.Pressed => _pressedColor, Look.Disabled => _disabledColor, _ => _normalColor }
            : Color.White;
        if (g is UIImage img)
        {
            img.LookImage = _transition is UILookTransition.Swap or UILookTransition.TintAndSwap
                ? look switch { Look.Pressed => _pressedImage, Look.Disabled => _disabledImage, _ => null }
                : null;
        }
    }

    void IUIPressHandler.OnPress(UIPointerEvent e)
    {
        _held = _over = true;
        RefreshLook();
    }

    void IUIPressHandler.OnPressHover(UIPointerEvent e, bool inside)
    {
        _over = inside;
        RefreshLook();
    }

    void IUIPressHandler.OnRelease(UIPointerEvent e, bool inside)
    {
        var click = _held && inside && IsInteractable;
        _held = _over = false;
        RefreshLook();
        if (click) OnClicked();
    }

    void IUIPressHandler.OnPressCancelled(UIPointerEvent e)
    {
        _held = _over = false;
        RefreshLook();
    }

    /// <summary>A press and a release over the element while it is interactable.</summary>
    protected abstract void OnClicked();
}

/// <summary>A button: clicks when the pointer is released over it after going down on it.</summary>
public sealed class UIButton : UISelectable
{
    private UIEvent _onClick = new();

    public UIEvent OnClick => _onClick;

    /// <summary>Clicks it from code, as a press and release would (nothing when not interactable).</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable) OnClicked();
    }

    protected override void OnClicked() => _onClick.Invoke();
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>. Every change of the value (by a click or
/// from code) raises <see cref="OnValueChanged"/> once; setting the value it already has raises
/// nothing. <see cref="Checkmark"/>, when set, is shown exactly while on.
/// </summary>
public sealed class UIToggleWidget : UISelectable
{
    private bool _isOn = true;
    private UIGraphic? _checkmark;
    private UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    public UIGraphic? Checkmark { get => _checkmark; set { _checkmark = value; ShowCheckmark(); } }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            _onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    protected override void OnCreated() => ShowCheckmark();

    protected override void OnClicked() => IsOn = !IsOn;

    private void ShowCheckmark()
    {
        if (_checkmark is not null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }
}
