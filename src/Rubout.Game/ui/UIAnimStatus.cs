namespace Rubout.UI;

/// <summary>Visibility of an animated panel, popup or banner.</summary>
public enum UIAnimStatus
{
    IsHide = 0,
    IsAnimationShow = 1,
    IsAnimationHide = 2,
    IsShow = 3,
}
