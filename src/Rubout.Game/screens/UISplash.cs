using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Screens;

/// <summary>
/// The start-up screen: one of the cast plays its "b_idle" and, every <see cref="interval"/>
/// seconds, a character drawn at random (the same one may come twice) takes over. The screen
/// orchestration switches the object off once the game is ready. A moment after it comes up the
/// whole cast's pictures are rasterized ahead (<see cref="IArtPreparer.Warm"/>), so a swap does
/// not wait for them; they are let go with the splash.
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

    /// <summary>Seconds after the splash comes up at which its cast's pictures are read and warmed: past the start's busy frames, well before the first swap.</summary>
    public const float WarmDelay = 1f;

    [NonSerialized] private float _age;
    [NonSerialized] private Task? _reading;
    // Held while the splash is up so the store keeps them; dropped with it, so the trim after lets them go.
    [NonSerialized] private List<ImageAsset>? _warmed;
    [NonSerialized] private int _warmedCount;

    /// <summary>The cast's pictures warmed ahead; none before the warm-up or once the splash is gone.</summary>
    public IReadOnlyList<ImageAsset>? Warmed => _warmed;

    protected override void OnDisabled() => _warmed = null;

    protected override void OnUpdate()
    {
        WarmCast();
        deltaTime += Engine.Current.Clock.UnscaledDeltaTime;
        if (deltaTime < interval) return;
        deltaTime -= interval;
        // With nobody to pick the configured character simply stays.
        if (listAsset.Count == 0 || anim is null) return;
        index = pick(listAsset.Count);
        anim.SetSkeletonData(listAsset[index]);
        anim.SetAnimation(IdleAnimation, loop: true);
    }

    // The pictures' files are read on a worker; then one figure a frame is looked up and handed over.
    private void WarmCast()
    {
        if (_age < 0) return;
        _age += Engine.Current.Clock.UnscaledDeltaTime;
        if (_age < WarmDelay) return;
        if (Engine.Current.GetService<IArtPreparer>() is not { } preparer || anim?.Transform.Parent?.GameObject.GetComponent<UIFigureView>() is not { } view)
        {
            _age = -1;   // nothing to warm for
            return;
        }
        if (_reading is null)
        {
            var store = ResourceStore.For(Engine.Current);
            var cast = listAsset.ToArray();
            _reading = Task.Run(() =>
            {
                try
                {
                    foreach (var figure in cast)
                        foreach (var art in figure.ArtPaths) store.Load<ImageAsset>(art);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The lookup on the frame thread loads what is missing and reports what is broken.
                    Rubout.Platform.Logging.Log.Warning("[UISplash] reading the cast's pictures ahead: " + e.Message);
                }
            });
            return;
        }
        if (!_reading.IsCompleted || !(view.PixelsPerUnit > 0)) return;
        _warmed ??= [];
        if (_warmedCount < listAsset.Count)
        {
            var pictures = view.PicturesOf(listAsset[_warmedCount++]);
            foreach (var (image, _) in pictures) _warmed.Add(image);
            preparer.Warm(pictures);
        }
        if (_warmedCount >= listAsset.Count) _age = -1;   // done
    }
}
