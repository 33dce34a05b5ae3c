using BenchmarkDotNet.Running;

if (args is ["ratios"]) Lodix.Bench.ScriptingRatios.Run(Console.Out);
else if (args is ["boot"]) Lodix.Bench.BootTiming.Run(Console.Out);
else if (args is ["download"]) Lodix.Bench.DownloadTiming.Run(Console.Out);
else if (args is ["client-unpack"]) Lodix.Bench.ClientBootTiming.Unpack(Console.Out);
else if (args is ["client-start"]) Lodix.Bench.ClientBootTiming.WarmStart(Console.Out);
else if (args is ["music"]) Lodix.Bench.MusicMemory.Run(Console.Out);
else if (args is ["mahjong"]) Lodix.Bench.MahjongHandBenchmark.Run(Console.Out);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
