using Darvok.SimCli;

return SimCliApp.Run(args, Console.Out, Console.Error);
