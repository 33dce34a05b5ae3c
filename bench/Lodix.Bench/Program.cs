using BenchmarkDotNet.Running;

if (args is ["ratios"]) Lodix.Bench.ScriptingRatios.Run(Console.Out);
else if (args is ["boot"]) Lodix.Bench.BootTiming.Run(Console.Out);
else if (args is ["download"]) Lodix.Bench.DownloadTiming.Run(Console.Out);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
