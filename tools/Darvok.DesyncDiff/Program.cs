/*
 * Passes the arguments and both console writers to DesyncDiffApp.Run and exits with its result.
 */
using Darvok.DesyncDiff;

return DesyncDiffApp.Run(args, Console.Out, Console.Error);
