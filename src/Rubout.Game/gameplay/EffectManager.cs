using Rubout.Platform;
using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>Owns the win effect object; the effect plays when it is activated and hides itself when done.</summary>
public sealed class EffectManager : Component
{
    public static EffectManager? instance;

    public GameObject? efxWin;

    static EffectManager() => StaticState.Register(() => instance = null);

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the win effect; one still playing starts over.</summary>
    public static void SpawnEfxWin()
    {
        if (instance is null || !Exists(instance) || instance.efxWin is not { } efx || efx.IsDestroyed) return;
        if (efx.ActiveSelf) efx.SetActive(false);
        efx.SetActive(true);
    }
}
