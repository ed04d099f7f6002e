using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*'
// dotnet run -c Release --project bench/Bench -- steady-alloc [levels] [--steps] [--window]   (allocation in real play)
// dotnet run -c Release --project bench/Bench -- first-build [launches] [--platforms N]   (the first level build of a fresh process)
// dotnet run -c Release --project bench/Bench -- window-vs-bare 540x960 [--frame N]   (the window frame against bare Raylib-cs, under one display)
// dotnet run -c Release --project bench/Bench -- long-session [levels] [--window]   (frame cost and scene over a long session)
// dotnet run -c Release --project bench/Bench -- frame-steps [levels]   (where a steady headless frame's time goes)
// dotnet run -c Release --project bench/Bench -- headless-speed [rounds] [--levels N]   (the built game, cold: start-up and game time / wall time)
if (args.Length > 0 && args[0] == Bench.FirstBuildRun.Command) return Bench.FirstBuildRun.Run(args);
if (args.Length > 0 && args[0] == Bench.SteadyAllocationRun.Command) return Bench.SteadyAllocationRun.Run(args);
if (args.Length > 0 && args[0] == Bench.LongSessionRun.Command) return Bench.LongSessionRun.Run(args);
if (args.Length > 0 && args[0] == Bench.FrameStepsRun.Command) return Bench.FrameStepsRun.Run(args);
if (args.Length > 0 && args[0] == Bench.HeadlessSpeedRun.Command) return Bench.HeadlessSpeedRun.Run(args);
if (args.Length > 0 && args[0] == Bench.WindowVsBareRun.Command) return Bench.WindowVsBareRun.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
