using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Screens;

/// <summary>
/// The start-up screen: one of the cast plays its "b_idle" and, every <see cref="interval"/>
/// seconds, a character drawn at random (the same one may come twice) takes over. The screen
/// orchestration switches the object off once the game is ready.
/// </summary>
public class UISplash : Component
{
    public const string IdleAnimation = "b_idle";

    public Figure? anim;
    public List<FigureData> listAsset = [];
    public float deltaTime;
    public float interval = 3.0f;
    public int index;

    /// <summary>Where the picks come from; tests replace it to know the next pick.</summary>
    [NonSerialized] public Func<int, int> pick = max => Tweener.Random.Next(max);

    protected override void OnUpdate()
    {
        deltaTime += Engine.Current.Clock.UnscaledDeltaTime;
        if (deltaTime < interval) return;
        deltaTime -= interval;
        // With nobody to pick the configured character simply stays.
        if (listAsset.Count == 0 || anim is null) return;
        index = pick(listAsset.Count);
        anim.SetSkeletonData(listAsset[index]);
        anim.SetAnimation(IdleAnimation, loop: true);
    }
}
