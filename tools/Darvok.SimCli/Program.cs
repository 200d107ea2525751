/*
 * Installs the log sink before running, so early warnings show too.
 */
using Darvok.Deterministic.Logging;
using Darvok.SimCli;

SimulationLog.Sink = new StandardErrorLogSink(Console.Error);
return SimCliApp.Run(args, Console.Out, Console.Error);
