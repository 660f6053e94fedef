using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>A stored shape: the local positions of <see cref="posList"/>, copied onto other transforms on request.</summary>
public sealed class ShapeTransform : Component
{
    public List<Transform> posList = [];

    /// <summary>Authored with the shape; nothing reads it yet.</summary>
    public int[] steps = [];

    public int totalPos => posList.Count;

    /// <summary>Gives each transform the local position of the shape's entry at its index; missing ones are skipped.</summary>
    public ShapeTransform SetChildPos(IReadOnlyList<Transform?>? transforms)
    {
        if (transforms is null) return this;
        var count = Math.Min(posList.Count, transforms.Count);
        for (int i = 0; i < count; i++)
        {
            var target = transforms[i];
            var source = posList[i];
            if (Exists(target) && Exists(source)) target!.LocalPosition = source.LocalPosition;
        }
        return this;
    }
}
