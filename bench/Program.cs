// Benchmarks, one word each: dotnet run -c Release --project bench -- <word> [options]
var benches = new (string Word, string What, Func<string[], int> Run)[]
{
    ("engine", "frame loop with 1,000 behaviours; desktop drawing of 60 cards (engine [loop|draw])", Klondike.Bench.Engine.EngineBench.Run),
    ("resources", "catalog group of 10,000 entries; 500 assets from 20 bundles", Klondike.Bench.Resources.ResourcesBench.Run),
    ("host", "first Lua frame, update forwarding, 100 soft restarts", Klondike.Bench.Host.HostBench.Run),
    ("table", "start to a playable table; frame CPU dragging a 12-card run over a full table", Klondike.Bench.Table.TableBench.Run),
    ("luarestart", "Lua state create/dispose cycles", Klondike.Bench.LuaBinding.RestartBench.Run),
    ("seeds", "RandomPile.Decode and NormalPile.Encode rates", Klondike.Bench.Seeds.SeedsBench.Run),
    ("hotupdate", "100 x 1 MB downloads beside curl; 50 MB candy verification beside md5sum (hotupdate [download|verify])", Klondike.Bench.HotUpdate.HotUpdateBench.Run),
    ("animation", "100 skeletons of 30 bones; packing 500 sprites; table draw calls with and without the atlas (animation [skeletons|pack|table])", Klondike.Bench.Animation.AnimationBench.Run),
    ("scroll", "a scroll view of 1,000 rows kept coasting by flicks (scroll [--rows N] [--frames N])", Klondike.Bench.UI.ScrollBench.Run),
    ("solver", "decided and winnable shares over 1,000 random deals", Klondike.Bench.Solver.SolverBench.Run),
    ("hints", "hint latency over 1,000 positions of won and lost games; post-mortem of 150-move histories", Klondike.Bench.Solver.HintBench.Run),
    ("costs", "the costs a player feels beside their yardsticks, as one table (costs [--game PATH/Klondike.dll])", Klondike.Bench.Costs.CostsBench.Run),
    ("bare", "a bare Raylib-cs window drawing a deal's 52 cards for N frames (the yardstick of costs)", Klondike.Bench.Costs.BareWindow.Run),
};

var chosen = args.Length > 0 ? benches.FirstOrDefault(b => b.Word == args[0]) : default;
if (chosen.Run is null)
{
    Console.Error.WriteLine(args.Length == 0 ? "Name a benchmark:" : $"No benchmark named '{args[0]}'. Choose one of:");
    foreach (var b in benches) Console.Error.WriteLine($"  {b.Word,-11} {b.What}");
    return 2;
}
return chosen.Run(args[1..]);
