/*
 * Runs the resource server until a stop signal, exiting with 2 for bad arguments and 0 after help
 * or a normal stop.
 */
using ResServer;

var options = ServerOptions.Parse(args);
// Parse has already printed the specific error.
if (options is null)
{
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
await using var server = await ResourceServer.StartAsync(options);
Console.WriteLine($"Resource server: serving {options.Root} at {server.BaseUrl}");
var stop = new TaskCompletionSource();
// Cancel keeps Ctrl+C from killing the process before the server is disposed; TrySetResult
// tolerates several stop signals.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
using var stopping = server.Stopping.Register(() => stop.TrySetResult());
await stop.Task;
return 0;
