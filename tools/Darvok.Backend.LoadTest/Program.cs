/*
 * Passes arguments, console streams and stop token to LoadTestApp and returns its exit code.
 */
using Darvok.Backend.LoadTest;
using Darvok.Tools.CommandLine;

using var signals = new StopSignals();
return await LoadTestApp.RunAsync(args, Console.Out, Console.Error, signals.Token);
