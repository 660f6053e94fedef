using BenchmarkDotNet.Running;
using Rubout.Bench;

// Run all: dotnet run -c Release --project bench/Rubout.Bench -- --filter '*'
// Tools of the scripts in bench/ (see bench/README.md):
//   ceiling --window WxH --exit-after-frames N --frame-stats PATH   a bare raylib window drawing one full-window picture
//   unlock DATA_DIR N                                                a data folder with levels 1 to N unlocked
//   alloc [list|erase]                                               the types a steady frame allocates (level 1 at rest or erasing, or the level list scrolling)
//   soak [--loads N]                                                 the headless soak of every level
//   route --window WxH                                               each level's winning drag in window pixels, for the window soak
return args.FirstOrDefault() switch
{
    "ceiling" => Ceiling.Run(args[1..]),
    "unlock" => Unlock.Run(args[1..]),
    "alloc" => AllocProbe.Run(args[1..]),
    "trimprobe" => TrimProbe.Run(args[1..]),
    "soak" => SoakConsole.Run(args[1..]),
    "route" => SoakRoute.Run(args[1..]),
    _ => Benchmarks(args),
};

static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Ceiling).Assembly).Run(args);
    return 0;
}
