using BenchmarkDotNet.Running;

// the frame-time runner opens a window of its own; everything else is BenchmarkDotNet
if (args.Length > 0 && args[0] == "--frame-times") return Tarnhollow.Bench.RenderFrameTimes.Run(args[1..]);
if (args.Length > 0 && args[0] == "--grip-view") return Tarnhollow.Bench.GripViewRender.Run(args[1..]);
if (args.Length > 0 && args[0] == "--ghost-load") return Tarnhollow.Bench.GhostLoadBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "--xray") return Tarnhollow.Bench.XRayBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "--xray-frames") return Tarnhollow.Bench.XRayBench.Frames(args[1..]);
if (args.Length > 0 && args[0] == "--build-times") return Tarnhollow.Bench.BuildTimes.Run(args[1..]);
if (args.Length > 0 && args[0] == "--headless-game") return Tarnhollow.Bench.HeadlessGameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "--editor") return Tarnhollow.Bench.EditorBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "--server") return await Tarnhollow.Bench.ServerBench.Run(args[1..]);
// a self-ridden ride rendered offline through the mixer to a WAV file
if (args.Length > 0 && args[0] == "--ride-wav") return Tarnhollow.Bench.RideWav.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tarnhollow.Bench.FrameLoopBench).Assembly).Run(args);
return 0;
