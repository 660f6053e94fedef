/*
 * Starts the headless game on the given folder, waits for its data, rewrites the stage flags in
 * both catalogues and saves; the exit code is 2 for bad arguments and 1 when the data does not
 * load.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;

namespace Rubout.Bench;

/// <summary>Prepares a data folder in which levels 1 to N are unlocked (the game's own save, written by the headless game).</summary>
internal static class Unlock
{
    public static int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var last) || last < 1)
        {
            Console.Error.WriteLine("usage: unlock DATA_DIR N");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        using var host = new HeadlessHost(dataPath: Path.GetFullPath(args[0]));
        var loaded = false;
        // Subscribed before the build, so that a load finishing during it is not missed.
        DataManager.OnDataLoaded += () => loaded = true;
        var game = GameBuilder.Build(host.Engine);
        if (!host.StepUntil(() => loaded, 600)) { Console.Error.WriteLine("unlock: the data did not load"); return 1; }
        foreach (var stages in new[] { game.Data.stagesAsset!, game.Data.stagesAsset2! })
            foreach (var stage in stages.list)
            {
                // Levels above N are locked again, not left as they were: with N = 5, levels 1 to
                // 5 open, 6 closes and only level 5 is selected.
                stage.isUnlocked = stage.level <= last;
                stage.isSelected = stage.level == last;
            }
        game.Data.Save();
        host.StepFrames(2);
        Console.WriteLine($"unlock: levels 1 to {last} unlocked in {args[0]}");
        return 0;
    }
}
