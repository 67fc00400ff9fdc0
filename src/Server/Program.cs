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
