using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Rendering;

namespace Rubout.Bench;

/// <summary>
/// Collects each frame's draw list into one reused list at 540×960 and reads every command back,
/// the way the window's renderer walks it, without drawing anything.
/// </summary>
internal sealed class ReusingRenderer : IFrameRenderer
{
    private readonly DrawCollector _collector = new();
    public readonly DrawList List = new();
    public int Read;

    public void Render(Platform.Scene.Scene scene)
    {
        List.Clear();
        _collector.Collect(scene, List, new Vector2(540, 960));
        var n = 0;
        foreach (var c in List.World) n += (int)c.Kind;
        var overlay = List.Overlay;
        for (int i = 0; i < overlay.Count; i++) n += (int)overlay[i].Kind;
        Read = n;
    }
}
