if (args.Length > 0 && args[0] == "luarestart")
    return Klondike.Bench.LuaBinding.RestartBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "seeds")
    return Klondike.Bench.Seeds.SeedsBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "solver")
    return Klondike.Bench.Solver.SolverBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "engine")
    return Klondike.Bench.Engine.EngineBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "host")
    return Klondike.Bench.Host.HostBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "resources")
    return Klondike.Bench.Resources.ResourcesBench.Run(args[1..]);

Console.WriteLine("placeholder");
return 0;
