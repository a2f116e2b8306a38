using BenchmarkDotNet.Running;

// figures from the service as its own process under abuse (not a timed benchmark)
if (args.Length > 0 && args[0] == "abuse-probe") return await Vexa.Benchmarks.Server.AbuseProbe.RunAsync(args[1..]);
// GET openAi/quotas and POST auth/login beside bare Kestrel under wrk (or a C# loader)
if (args.Length > 0 && args[0] == "service-load") return await Vexa.Benchmarks.Server.ServiceLoad.RunAsync(args[1..]);
// the default-shaped local model's speed in one quick run (load, first token, tokens/s)
if (args.Length > 0 && args[0] == "local-model-probe") return await Vexa.Benchmarks.LocalModel.LocalModelProbe.RunAsync(args[1..]);
// a stand-in hub on loopback serving the default models (a small random language model), to try the download in the window
if (args.Length > 0 && args[0] == "loopback-hub") return await Vexa.Benchmarks.LocalModel.LoopbackHub.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
