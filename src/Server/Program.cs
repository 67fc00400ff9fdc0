/*
 * Builds and runs the backend server, then turns the outcome into an exit code: 0 after a normal
 * stop, 1 with a message on standard error for the startup failures caught here; other exceptions
 * propagate.
 */
using System.Net.Sockets;
using Crestline.Server;

try
{
    await using var app = await BackendServer.BuildAsync(args);
    await app.RunAsync();
    return 0;
}
catch (ServerStartException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"The server could not listen: the address is already in use ({ex.Message}). Stop the other server or choose another port with --urls.");
    return 1;
}
catch (UnauthorizedAccessException ex)
{
    Console.Error.WriteLine($"The server could not start: {ex.Message}");
    return 1;
}
