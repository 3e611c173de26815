/*
 * Parses the arguments; a simulation request wins, missing options end with the parser's exit
 * code, otherwise a headless or windowed run starts.
 */
using Busway.Desktop;

var parsed = Busway.Desktop.CommandLine.Parse(args, Console.Out, Console.Error);
if (parsed.Simulate != null) return Busway.Desktop.Simulate.SimulationRun.Run(parsed.Simulate, Console.Out, Console.Error);
if (parsed.Options == null) return parsed.ExitCode;
return parsed.Options.Headless ? HeadlessRun.Run(parsed.Options) : WindowHost.Run(parsed.Options);
