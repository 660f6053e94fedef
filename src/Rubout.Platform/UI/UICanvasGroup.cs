using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies into every element below;
/// <see cref="Interactable"/> off makes the buttons and toggles below ignore the pointer
/// (and show their disabled look); <see cref="BlocksInput"/> off lets the pointer pass
/// through the subtree to what lies behind it.
/// </summary>
public sealed class UICanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksInput = true;

    public float Alpha { get => _alpha; set => _alpha = System.Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksInput { get => _blocksInput; set => _blocksInput = value; }

    /// <summary>Whether every enabled group on the object and above it lets it be used.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        // By index: this runs for every button every frame.
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UICanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}
