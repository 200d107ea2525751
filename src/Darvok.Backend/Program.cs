/*
 * Builds the back end, starts it and waits for shutdown.
 */
using Darvok.Backend.Hosting;

var app = BackendHost.Build(args);
await BackendHost.StartAsync(app);
app.Logger.LogInformation("Darvok back end listening on {Address}", BackendHost.BoundAddress(app));
await app.WaitForShutdownAsync();
