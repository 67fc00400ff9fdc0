/*
 * Runs the server as a child process and plays a headless game against it, from registration to
 * driving a bought car. InitializeAsync learns the address from the server's output before the
 * test body runs, and DisposeAsync ends the process before removing its files. Client calls answer
 * through callbacks that need frames to be stepped, so the test's local functions wrap them into
 * plain sequential steps. Money and ownership are checked in the garage's selector and again in
 * what the server returns.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Crestline.Backend.Client;
using Crestline.Engine.Testing;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Events;
using Crestline.Game.Garage;
using Crestline.Game.Platform;

namespace Crestline.Server.Tests;

/// <summary>
/// The garage against the server as a separate process on loopback: a new player wins a prize,
/// buys a car with it, selects it, and the driving scene creates that car.
/// </summary>
public sealed partial class GaragePurchaseOverServerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's database and outbox and, under "game", the client's data, so one delete
    /// clears both.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crestline-garage-server", Guid.NewGuid().ToString("N"));
    private Process? server;
    private Uri address = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The assembly path comes first because the executable is dotnet. Port 0 makes the system
        // pick a free port, so the address is known only once the server prints it.
        foreach (var a in new[] { typeof(BackendServer).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "server.db"), "--Outbox", Path.Combine(dir, "outbox") })
        {
            psi.ArgumentList.Add(a);
        }

        server = Process.Start(psi)!;
        // Asynchronous continuations keep the awaiting code off the thread that delivers the
        // process output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends. TrySetResult ignores a second matching line where
            // SetResult would throw.
            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
            {
                listening.TrySetResult(m.Groups[1].Value);
            }
        };
        // Standard error is read and dropped; left unread, a full pipe could block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // Bounds the wait at 30 seconds. WhenAny returns the task that finished, so comparing it
        // with listening.Task tells an address from a timeout.
        var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(done == listening.Task, "the server process never said where it listens");
        address = new Uri(await listening.Task);
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            server.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and the server may hold its database open
            // until it has, so the delete comes afterwards.
            await server.WaitForExitAsync();
            server.Dispose();
        }

        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_prize_buys_a_car_that_is_selected_and_driven()
    {
        var options = new GameOptions { DataDir = Path.Combine(dir, "game"), Headless = true, ServerUrl = address.ToString() };
        var game = CrestlineGame.Create(options);
        // Set before Install, as the client setup follows it, and placed in this run's data
        // directory.
        game.Host.Services.Set<ICredentialStore>(new FileCredentialStore(Path.Combine(options.DataDir, "credentials"), game.Host.Log));
        using var client = GameBackendFactory.Install(options, game.Host);
        var host = game.Host;
        void Step() => host.Frame(1f / 60f);
        void Settle() => Wait.Settle(() => client.Pending == 0 && host.MainThread.Count == 0, Step, "the server's answers");
        // Turns a call with success and error callbacks into a return value: it steps frames until
        // one of them fires, then fails with the server's report or returns the result. T must be
        // a class because null stands for "no answer yet".
        T Call<T>(Action<Action<T>, Action<BackendError>> call)
            where T : class
        {
            T? got = null;
            BackendError? error = null;
            call(v => got = v, e => error = e);
            Wait.Until(() => got is not null || error is not null, "an answer", between: Step);
            Assert.True(error is null, error?.ErrorReport);
            return got!;
        }

        // Comes first because the inventory, currency and user data calls below work on the
        // account signed in here.
        Call<LoginResult>((ok, bad) => client.Register("buyer@crestline.test", "a long enough password", "Buyer", ok, bad));

        // Gold in a sprint pays its prize into the wallet on the server.
        var prize = EventCatalogue.Slots.Select(s => s.GoldPrize).Max();
        // The balance is read before the prize is added, so the sums below hold whatever a new
        // account starts with.
        var start = Call<Inventory>(client.GetInventory).VirtualCurrency["CN"];
        Call<CurrencyResult>((ok, bad) => client.AddVirtualCurrency("CN", prize, ok, bad));
        var wallet = start + prize;
        // Picks the dearest locked car that the prize makes affordable. With 1000 at the start and
        // a prize of 5000, prices from 1001 to 6000 would qualify. First throws if the catalogue
        // has no such car.
        var car = CarList.All.Where(c => !c.Unlocked && c.Price > start && c.Price <= wallet).OrderByDescending(c => c.Price).First();

        host.Scenes.LoadScene(SceneNumbers.GarageName);
        Step();
        Settle();
        var selector = host.Scenes.FindObjectOfType<CarSelector>()!;
        Assert.Equal(wallet, selector.Money);
        selector.SetCarFromList(car.Index);
        // Checked before buying, so that ownership afterwards is the purchase's doing.
        Assert.False(selector.IsOwned(car.Index));
        selector.BuyFunctionMoney();
        Settle();

        Assert.True(selector.IsOwned(car.Index));
        Assert.Equal(wallet - car.Price, selector.Money);
        // A fresh inventory from the server shows that the price was taken there and not just from
        // the selector's figure.
        Assert.Equal(wallet - car.Price, Call<Inventory>(client.GetInventory).VirtualCurrency["CN"]);
        var data = Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, bad) => client.GetUserData(client.AccountId!, ok, bad));
        // The key is the car's index followed by "CarUnlocked", so index 3 would be stored as
        // "3CarUnlocked".
        Assert.Equal("1", data[car.Index + "CarUnlocked"].Value);

        selector.SelectFunc();
        Settle();
        // The selection is kept twice: the resource name in the local save, and the index as
        // culture-independent text on the server.
        Assert.Equal(car.ResourceName, game.Stores.SaveFile.LoadString("CarResourceName"));
        Assert.Equal(car.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, bad) => client.GetUserData(client.AccountId!, ok, bad))["CarSelected"].Value);

        // The next drive creates the bought car.
        host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        // 1.3 seconds in steps of 0.02 is about 65 frames, run before the player's car is looked
        // up.
        host.RunFor(1.3f, 0.02f);
        var player = DrivingContext.Of(host.Scenes.Active)?.PlayerCar;
        Assert.NotNull(player);
        Assert.Equal(car.ResourceName, player!.Name);
        Assert.Equal(1, player.GetComponent<Crestline.Game.Vehicle.PerformanceLoader>()!.Applied);
        game.Shutdown();
    }

    /// <summary>
    /// Group 1 is the address with the port the system chose; the pattern fits the loopback URL
    /// passed in --urls.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
