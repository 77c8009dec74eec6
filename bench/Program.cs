/*
 * Passes "fuzz" runs to DecoderFuzz, and other arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "fuzz") return Benchmarks.Fuzz.DecoderFuzz.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
