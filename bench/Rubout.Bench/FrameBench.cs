using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Bench;

/// <summary>
/// One frame of a busy scene: 1000 objects, 500 of them tweened without end (half moving
/// forth and back, half spinning beyond 360°, a tenth of the movers inside sequences).
/// The whole frame and the tween step alone are measured; allocation should be zero.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var parent = new GameObject("board").Transform;
        for (int i = 0; i < 1000; i++)
        {
            var t = new GameObject("piece " + i).Transform;
            if (i % 4 == 0) t.SetParent(parent, false);
            t.LocalPosition = new Vector3(i % 40, i / 40, 0);
            if (i % 2 == 1) continue;
            if (i % 4 == 0)
            {
                t.RotateLocalTo(new Vector3(0, 0, -360), 0.5f + i % 7 * 0.1f, RotateMode.Beyond360)
                    .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            }
            else if (i % 20 == 2)
            {
                Tweener.Sequence()
                    .Append(t.MoveLocalTo(t.LocalPosition + new Vector3(1, 1, 0), 0.4f))
                    .Join(t.ScaleTo(1.2f, 0.4f).SetEase(Ease.OutBack))
                    .AppendCallback(static () => { })
                    .Append(t.MoveLocalTo(t.LocalPosition, 0.4f).SetEase(Ease.InOutCubic))
                    .Join(t.ScaleTo(1f, 0.4f))
                    .SetLoops(-1);
            }
            else
            {
                t.MoveTo(t.Position + new Vector3(0, 2, 0), 0.8f + i % 5 * 0.1f)
                    .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
            }
        }
        _tweens = _host.Scene.GetSystem<TweenSystem>()!;
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RunFrame() => _host.Engine.RunFrame(1f / 60f);

    [Benchmark]
    public void TweenStepOnly() => _tweens.Step(_host.Engine.Clock);
}
