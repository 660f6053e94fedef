using System.Collections;
using System.Numerics;
using Rubout.Audio;
using Rubout.Desktop.Scenes;
using Rubout.Platform;
using Rubout.Platform.Audio;
using Rubout.Platform.Resources;
using Rubout.Platform.UI;
using Rubout.UI;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.Tweening;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Desktop.Audio;

/// <summary>
/// A scene to hear and see the audio and haptics paths: the sound manager starts with its
/// intro and the background music fades in, then a drum of the game's effects plays one
/// every half second (a dot jumps with each) and every fourth one comes with the win's
/// haptic pulse (the view shakes).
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

        var music = new GameObject("MusicManager");
        music.SetActive(false);
        music.AddComponent<AudioPlayer>().Clip = Resources.Load<AudioClip>("Sounds/Music");
        music.AddComponent<MusicManager>().musicToggle = Switch("Music");
        music.SetActive(true);
        new GameObject("VibrateManager").AddComponent<VibrateManager>();

        var dot = new GameObject("dot");
        var shape = dot.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(1.6f, 1.6f);
        shape.Color = Color.FromHex("#FFC94D");
        dot.AddComponent<EffectDrum>().dot = dot.Transform;
    }

    /// <summary>A switch that is on (unless stored off), with empty looks.</summary>
    private static UIToggle Switch(string name)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.AddComponent<UIToggleWidget>();
        var toggle = obj.AddComponent<UIToggle>();
        toggle.toggleOn = new GameObject(name + " on");
        toggle.toggleOff = new GameObject(name + " off");
        toggle.toggleOn.Transform.SetParent(obj.Transform);
        toggle.toggleOff.Transform.SetParent(obj.Transform);
        obj.SetActive(true);
        return toggle;
    }

    private sealed class EffectDrum : Component
    {
        private static readonly string[] Effects = ["Button", "sfx_click", "Achieved", "Button", "Victory", "sfx_click"];
        public Transform? dot;

        protected override void OnFirstFrame()
        {
            MusicManager.Play();
            StartTask(Drum());
        }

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
                if (beat % 4 == 3) VibrateManager.Haptic();
                yield return Wait.RealSeconds(0.5f);
            }
        }
    }
}
