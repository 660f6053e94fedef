using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Rubout.Data;
using Rubout.Data.Save;

namespace Rubout.Bench;

/// <summary>
/// Saving and loading "GameData.gd" with 10, 100 and 1000 unlocked stages, beside the .NET
/// BinaryFormatter on the same graph (the baseline of each group; Ratio is ours ÷ its).
/// The graph is built the way the data manager builds it before a save: stages from a catalogue,
/// copied into a fresh list. Both sides work in memory, so the figures compare the formats, not the disk.
/// Goals: save at least 4× faster than BinaryFormatter's serialize; load faster than its deserialize.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBench
{
#pragma warning disable SYSLIB0011 // the yardstick only
    private readonly BinaryFormatter _formatter = new();
#pragma warning restore SYSLIB0011
    private readonly MemoryStream _formatterOut = new();
    private readonly SaveFileWriter _writer = new();
    private GameData _data = null!;
    private byte[] _ours = null!;
    private byte[] _theirs = null!;

    // The benchmark's own build of this project does not carry the project's switch, so it is set here.
    static SaveBench() => AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

    [Params(10, 100, 1000)]
    public int Stages;

    [GlobalSetup]
    public void Setup()
    {
        var catalogue = new StagesAsset();
        catalogue.AddLevel(Stages);
        catalogue.ResetData();
        catalogue.UnlockAll();
        _data = new GameData { stages = new List<StageData>(catalogue.stageSaveList) };

        _ours = _writer.Write(_data).ToArray();
        Serialize();
        _theirs = _formatterOut.ToArray();

        // Our reader takes the other writer's file too (other ids, namespaced names): a check that
        // both sides handle the same graph.
        var fromTheirs = SaveFileReader.Read(_theirs);
        if (fromTheirs.stages.Count != Stages || SaveFileReader.Read(_ours).stages.Count != Stages)
            throw new InvalidOperationException("The two files do not hold the same graph.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public long Save_BinaryFormatter() => Serialize();

    [Benchmark, BenchmarkCategory("Save")]
    public int Save_Ours() => _writer.Write(_data).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public object Load_BinaryFormatter()
    {
#pragma warning disable SYSLIB0011
        return _formatter.Deserialize(new MemoryStream(_theirs, writable: false));
#pragma warning restore SYSLIB0011
    }

    [Benchmark, BenchmarkCategory("Load")]
    public object Load_Ours() => SaveFileReader.Read(_ours);

    /// <summary>The general decoder alone, without mapping: what loading would cost at the least without the quick path.</summary>
    [Benchmark, BenchmarkCategory("Load")]
    public object Load_DecoderOnly() => System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(_ours, writable: false));

    private long Serialize()
    {
        _formatterOut.SetLength(0);
#pragma warning disable SYSLIB0011
        _formatter.Serialize(_formatterOut, _data);
#pragma warning restore SYSLIB0011
        return _formatterOut.Length;
    }
}
