/*
 * Hands the arguments to a hand-written probe when the first word names one, otherwise to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "cold-run") return Bench.ColdRun.Run(args);
if (args.Length > 0 && args[0] == "headless-breakdown") return Bench.HeadlessBreakdown.Run(args);
if (args.Length > 0 && args[0] == "gl-passes") return Bench.Rendering.GlPassProbe.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
