/*
 * Hands the arguments and console writers to RealtimeHostApp and returns its exit code.
 */
using Darvok.Realtime.Host;

return RealtimeHostApp.Run(args, Console.Out, Console.Error);
