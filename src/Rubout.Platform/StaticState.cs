namespace Rubout.Platform;

/// <summary>
/// One registry for every class-wide field of the game (singleton instances, pools, flags).
/// A class registers how to reset itself from its static constructor; a new host calls
/// <see cref="ResetAll"/>, so no run ever sees another run's leftovers.
/// </summary>
public static class StaticState
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
