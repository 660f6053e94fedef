using System.Numerics;
using Rubout.Platform.Audio;
using Rubout.Platform.Figures;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;

namespace Rubout.Platform.Timeline;

/// <summary>
/// Plays authored tracks over time: ranges that activate, move, scale, turn and fade objects,
/// and moments that start figure animations, play sounds and send signals (a method called by
/// name). Each frame, after the updates, a playing timeline takes its time from its clock and
/// applies the tracks at that time.
/// <para>Moments (cues, sounds, signals) fire once each when the playback passes them, in time
/// order, also when one frame jumps past several. Setting <see cref="Time"/> fires nothing: it
/// re-arms the moments at or after the new time, and the ranges take the new time at once.
/// A range applies while the time is inside it, and once more with its end value when the
/// playback passes its end; outside it leaves its target alone (activation ranges excepted:
/// their target is inactive outside them).</para>
/// <para>Clocks: "game" (the default) is the game's scaled time, "real" the unscaled time,
/// "audio" the play position of <see cref="audio"/>: the timeline then starts, pauses and seeks
/// that player with itself, and follows the game time only while the player is silent.</para>
/// </summary>
public sealed class TimelinePlayer : Component
{
    public bool playOnStart;

    /// <summary>Start again from 0 at the end instead of stopping there.</summary>
    public bool loop;

    /// <summary>Seconds; 0 means the end of the last track.</summary>
    public float duration;

    /// <summary>"game", "real" or "audio".</summary>
    public string clock = "game";

    /// <summary>The player whose position drives an "audio" timeline.</summary>
    public AudioPlayer? audio;

    public List<TimelineActivation> activations = [];
    public List<TimelineFigureCue> animations = [];
    public List<TimelineMove> moves = [];
    public List<TimelineScale> scales = [];
    public List<TimelineRotation> rotations = [];
    public List<TimelineFade> fades = [];
    public List<TimelineSound> sounds = [];
    public List<TimelineSignal> signals = [];

    [NotCopied] private float _time;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _evaluated;
    // Moments in (_firedTo, now] are due; with _firedInclusive a moment exactly at _firedTo is too.
    [NotCopied] private float _firedTo;
    [NotCopied] private bool _firedInclusive = true;
    [NotCopied] private int[] _cueOrder = [], _soundOrder = [], _signalOrder = [];
    [NotCopied] private AudioPlayer? _sfx;

    /// <summary>The playback time in seconds, 0..<see cref="Duration"/>.</summary>
    public float Time
    {
        get => _time;
        set
        {
            var t = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, Duration);
            SortMoments();
            Seek(t);
            if (UsesAudio && audio!.Clip is not null) audio.Time = t;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary><see cref="duration"/> when set, otherwise the end of the last track.</summary>
    public float Duration
    {
        get
        {
            if (duration > 0) return duration;
            float end = 0;
            foreach (var a in activations) end = MathF.Max(end, a.end);
            foreach (var c in animations) end = MathF.Max(end, c.time);
            foreach (var m in moves) end = MathF.Max(end, m.end);
            foreach (var s in scales) end = MathF.Max(end, s.end);
            foreach (var r in rotations) end = MathF.Max(end, r.end);
            foreach (var f in fades) end = MathF.Max(end, f.end);
            foreach (var s in sounds) end = MathF.Max(end, s.time);
            foreach (var s in signals) end = MathF.Max(end, s.time);
            return end;
        }
    }

    /// <summary>Plays on from the current time (from the start again when it had played to the end).</summary>
    public void Play()
    {
        if (!_playing && !loop && _evaluated && _time >= Duration && Duration > 0) Seek(0);
        _playing = true;
        SortMoments();
        if (!UsesAudio) return;
        if (audio!.IsPaused) audio.UnPause();
        else if (!audio.IsPlaying && audio.Clip is not null)
        {
            audio.Time = _time;
            audio.Play();
        }
    }

    /// <summary>Holds everything where it is.</summary>
    public void Pause()
    {
        _playing = false;
        if (UsesAudio && audio!.IsPlaying) audio.Pause();
    }

    /// <summary>Pauses and goes back to the start.</summary>
    public void Stop()
    {
        Pause();
        if (UsesAudio) audio!.Stop();
        Seek(0);
    }

    protected override void OnFirstFrame()
    {
        if (playOnStart) Play();
    }

    protected override void OnDisabled()
    {
        if (UsesAudio && audio!.IsPlaying) audio.Pause();
    }

    protected override void OnEnabled()
    {
        if (_playing && UsesAudio && audio!.IsPaused) audio.UnPause();
    }

    // After the updates, so an audio player's position of this frame is already counted.
    protected override void OnLateUpdate()
    {
        if (!_playing) return;
        var clockNow = Engine.Current.Clock;
        float now;
        if (UsesAudio && audio!.IsPlaying)
        {
            now = audio.Time;
            if (now < _time) Seek(now);
        }
        else now = _time + (clock == "real" ? clockNow.UnscaledDeltaTime : clockNow.DeltaTime);
        Advance(now);
    }

    private bool UsesAudio => clock == "audio" && Exists(audio);

    private void Advance(float now)
    {
        if (CountsChanged()) SortMoments();
        var end = Duration;
        if (now < end || end <= 0 && !loop)
        {
            if (now >= end) now = end;
            Step(now);
            if (now >= end) _playing = false;
            return;
        }
        if (!loop)
        {
            Step(end);
            _playing = false;
            return;
        }
        // Wrapping: finish this pass, then start the next one from 0 (a long frame may pass several).
        for (int pass = 0; pass < 4 && now >= end; pass++)
        {
            Step(end);
            now -= end;
            Seek(0);
        }
        Step(MathF.Min(now, end));
    }

    private void Step(float now)
    {
        var previous = _evaluated ? _time : now;
        FireMoments(now);
        _time = now;
        ApplyRanges(previous, now);
        _evaluated = true;
    }

    private void Seek(float t)
    {
        _time = t;
        _firedTo = t;
        _firedInclusive = true;
        ApplyRanges(t, t);
        _evaluated = true;
    }

    private bool Due(float t, float now) => (t > _firedTo || (_firedInclusive && t == _firedTo)) && t <= now;

    private void FireMoments(float now)
    {
        for (int k = 0; k < _soundOrder.Length && k < sounds.Count; k++)
        {
            var s = sounds[_soundOrder[k]];
            if (Due(s.time, now)) PlaySound(s);
        }
        for (int k = 0; k < _cueOrder.Length && k < animations.Count; k++)
        {
            var c = animations[_cueOrder[k]];
            if (Due(c.time, now)) Cue(c);
        }
        for (int k = 0; k < _signalOrder.Length && k < signals.Count; k++)
        {
            var s = signals[_signalOrder[k]];
            if (Due(s.time, now)) Signal(s);
        }
        _firedTo = now;
        _firedInclusive = false;
    }

    private static bool Applies(float start, float end, float previous, float now) =>
        now >= start && (now <= end || previous < end);

    private static float Progress(float start, float end, float now, string ease)
    {
        if (end <= start) return 1f;
        var u = Math.Clamp((now - start) / (end - start), 0f, 1f);
        return Easing.Evaluate(EaseNames.Find(ease), u);
    }

    private void ApplyRanges(float previous, float now)
    {
        for (int i = 0; i < activations.Count; i++)
        {
            var a = activations[i];
            if (a.target is { IsDestroyed: false } target) target.SetActive(now >= a.start && now < a.end);
        }
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m.target is { IsDestroyed: false } target && Applies(m.start, m.end, previous, now))
                target.Transform.LocalPosition = Vector3.Lerp(m.from, m.to, Progress(m.start, m.end, now, m.ease));
        }
        for (int i = 0; i < scales.Count; i++)
        {
            var s = scales[i];
            if (s.target is { IsDestroyed: false } target && Applies(s.start, s.end, previous, now))
                target.Transform.LocalScale = Vector3.Lerp(s.from, s.to, Progress(s.start, s.end, now, s.ease));
        }
        for (int i = 0; i < rotations.Count; i++)
        {
            var r = rotations[i];
            if (r.target is { IsDestroyed: false } target && Applies(r.start, r.end, previous, now))
            {
                var angles = target.Transform.LocalEulerAngles;
                angles.Z = r.from + (r.to - r.from) * Progress(r.start, r.end, now, r.ease);
                target.Transform.LocalEulerAngles = angles;
            }
        }
        for (int i = 0; i < fades.Count; i++)
        {
            var f = fades[i];
            if (f.target is { IsDestroyed: false } target && Applies(f.start, f.end, previous, now))
                SetAlpha(target, f.from + (f.to - f.from) * Progress(f.start, f.end, now, f.ease));
        }
    }

    private static void SetAlpha(GameObject target, float alpha)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case WorldRenderer r: r.Color = r.Color.WithAlpha(alpha); break;
                case Figure fig: fig.color = fig.color.WithAlpha(alpha); break;
                case UIGraphic g: g.Alpha = alpha; break;
                case UICanvasGroup group: group.Alpha = alpha; break;
            }
        }
    }

    private void Cue(TimelineFigureCue cue)
    {
        if (!Exists(cue.target))
        {
            Log.Error($"[Timeline] '{Name}': the cue of '{cue.animation}' at {cue.time} s has no figure");
            return;
        }
        try { cue.target!.AnimationState.SetAnimation(cue.track, cue.animation, cue.loop); }
        catch (FigureAnimationNotFoundException e) { Log.Error($"[Timeline] '{Name}': {e.Message}"); }
    }

    private void PlaySound(TimelineSound s)
    {
        if (s.sound.Length == 0) return;
        var path = s.sound.Contains('/') ? s.sound : "Sounds/" + s.sound;
        var clip = Resources.Resources.Load<AudioClip>(path);
        if (clip is null) return; // the store has said what is missing
        if (!Exists(_sfx)) _sfx = GetComponent<AudioPlayer>() ?? GameObject.AddComponent<AudioPlayer>();
        _sfx!.PlayOneShot(clip, s.volume);
    }

    private void Signal(TimelineSignal s)
    {
        var context = $"[Timeline] '{Name}' signal at {s.time} s";
        if (s.method.Length == 0) { Log.Error($"{context} names no method"); return; }
        if (s.target is null) MethodCall.InvokeUpward(GameObject, s.method, context);
        else if (s.target.IsDestroyed) Log.Error($"{context}: its target is gone");
        else MethodCall.Invoke(s.target, s.method, context);
    }

    private bool CountsChanged() =>
        _cueOrder.Length != animations.Count || _soundOrder.Length != sounds.Count || _signalOrder.Length != signals.Count;

    private void SortMoments()
    {
        _cueOrder = Order(_cueOrder, animations, static c => c.time);
        _soundOrder = Order(_soundOrder, sounds, static s => s.time);
        _signalOrder = Order(_signalOrder, signals, static s => s.time);
    }

    // Indices by time, ties in list order.
    private static int[] Order<T>(int[] order, List<T> items, Func<T, float> time)
    {
        if (order.Length != items.Count) order = new int[items.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => { var c = time(items[a]).CompareTo(time(items[b])); return c != 0 ? c : a.CompareTo(b); });
        return order;
    }
}

/// <summary>Ease names as content writes them ("outQuad", "InOutSine", "linear"), matched without regard to case.</summary>
public static class EaseNames
{
    private static readonly Dictionary<string, Ease> ByName = Enum.GetValues<Ease>()
        .ToDictionary(e => e.ToString(), e => e, StringComparer.OrdinalIgnoreCase);

    /// <summary>The named ease; linear for none or an unknown name.</summary>
    public static Ease Find(string? name) => name is not null && ByName.TryGetValue(name, out var e) ? e : Ease.Linear;

    public static bool TryFind(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        return name is not null && ByName.TryGetValue(name, out ease);
    }
}
