using BenchmarkDotNet.Running;

// figures from the service as its own process under abuse (not a timed benchmark)
if (args.Length > 0 && args[0] == "abuse-probe") return await Vexa.Benchmarks.Server.AbuseProbe.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
