using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tarnhollow.Bench.FrameLoopBench).Assembly).Run(args);
