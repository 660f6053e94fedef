using System.Collections;
using System.Numerics;
using Rubout.Audio;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.Haptics;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Tweening;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Audio;

/// <summary>
/// A scene to hear and see the audio and haptics paths: the sound manager starts with its
/// intro, then a drum of the game's effects plays one every half second (a dot jumps with
/// each) and every fourth one comes with the success pulse (the view shakes).
/// </summary>
public sealed class SoundCheckScene : ISceneBuilder
{
    public string Name => "sound-check";

    public void Build(Engine engine)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<CameraComponent>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Color.FromHex("#20263A");

        new GameObject("SoundManager").AddComponent<SoundManager>();

        var dot = new GameObject("dot");
        var shape = dot.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(1.6f, 1.6f);
        shape.Color = Color.FromHex("#FFC94D");
        dot.AddComponent<EffectDrum>().dot = dot.Transform;
    }

    private sealed class EffectDrum : Component
    {
        private static readonly string[] Effects = ["Button", "sfx_click", "Achieved", "Button", "Victory", "sfx_click"];
        public Transform? dot;

        protected override void OnFirstFrame() => StartTask(Drum());

        private IEnumerator Drum()
        {
            yield return Wait.RealSeconds(1.5f);   // let the intro ring out
            for (int beat = 0; ; beat++)
            {
                SoundManager.Play(Effects[beat % Effects.Length]);
                if (dot is not null)
                {
                    Tweener.Kill(dot);
                    dot.LocalScale = new Vector3(1.4f);
                    dot.ScaleTo(1f, 0.3f);
                }
                if (beat % 4 == 3) HapticFeedback.Current.PlayHaptic(HapticKind.Success);
                yield return Wait.RealSeconds(0.5f);
            }
        }
    }
}
