#:project ../../src/Rubout.Game/Rubout.Game.csproj
// Reads save files the way the game does and prints the progress each holds, one line per data
// folder named on standard input: "wins=W unlocked=U stages=S" (W: the wins of all stages, U:
// the unlocked stages), "none" when the folder has no save, "unreadable: ..." when it does not load.
// The crash-safety scripts keep one running beside the game: dotnet run bench/crash/progress.cs
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;

string? folder;
while ((folder = Console.ReadLine()) is not null)
{
    Console.WriteLine(Describe(folder.Trim()));
    Console.Out.Flush();
}

static string Describe(string folder)
{
    if (!File.Exists(Path.Combine(folder, DataManager.SaveFileName + FileExtend.ObjectFileExtension))) return "none";
    // A scratch folder of its own: the reader may copy a broken file beside the one it reads.
    var scratch = Directory.CreateTempSubdirectory("rubout-progress-").FullName;
    try
    {
        File.Copy(Path.Combine(folder, DataManager.SaveFileName + FileExtend.ObjectFileExtension),
            Path.Combine(scratch, DataManager.SaveFileName + FileExtend.ObjectFileExtension));
        using var host = new HeadlessHost(dataPath: scratch);
        var data = FileExtend.LoadData<GameData>(DataManager.SaveFileName);
        if (data is null)
        {
            var why = host.LogCapture.Lines(LogLevel.Error).LastOrDefault() ?? "no data";
            return "unreadable: " + why.ReplaceLineEndings(" ");
        }
        var wins = data.stages.Sum(s => s.winCount);
        var unlocked = data.stages.Count(s => s.isUnlocked);
        return $"wins={wins} unlocked={unlocked} stages={data.stages.Count}";
    }
    finally
    {
        Directory.Delete(scratch, recursive: true);
    }
}
