/*
 * Follows the --rooms option from the command line to the service it selects. The parsing tests
 * cover accepted and refused addresses, and the last test creates a headless game and asks
 * RoomServices which service its host holds. No room server is started for any of them.
 */
using Crestline.Game.Content;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Desktop.Tests;

/// <summary>"--rooms HOST:PORT" picks the networked room service; without it the offline room stays.</summary>
public sealed class RoomsOptionTests
{
    /// <summary>
    /// The cases include both ends of the port range, 1 and 65535, and an IPv6 host whose brackets
    /// are dropped from the result.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5081", "127.0.0.1", 5081)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void A_host_and_port_are_read(string text, string host, int port)
    {
        var args = LaunchArgs.Parse(["--rooms", text]);
        Assert.Equal(text, args.Options.RoomsAddress);
        Assert.Equal((host, port), RoomsAddress.Parse(text));
    }

    /// <summary>
    /// In order: no port, no host, an empty port, ports below and above the range, trailing letters
    /// and a space in the host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData(":5081")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:12ab")]
    [InlineData("ho st:5081")]
    public void A_bad_address_is_refused_with_a_message(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchArgs.Parse(["--rooms", text]));
        Assert.StartsWith("--rooms", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The next word is another option, so it must not be taken as the address.
    /// </summary>
    [Fact]
    public void The_option_without_a_value_is_refused() =>
        Assert.Throws<ArgumentException>(() => LaunchArgs.Parse(["--rooms", "--headless"]));

    [Theory]
    [InlineData(null, typeof(OfflineRoomService))]
    [InlineData("127.0.0.1:5999", typeof(NetworkRoomService))]
    public void The_game_registers_the_room_service_the_option_asks_for(string? address, Type expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crestline-rooms-" + Guid.NewGuid().ToString("N"));
        var game = DesktopGame.Create(new GameOptions { DataDir = dir, Headless = true, RoomsAddress = address });
        Assert.NotNull(game);
        try
        {
            Assert.IsType(expected, RoomServices.Ensure(game.Host));
            // Holds for the networked service too: selecting it does not make it connected.
            Assert.False(RoomServices.Ensure(game.Host).IsConnected);
        }
        finally
        {
            // The game is shut down before its data folder is deleted, so that it is no longer
            // using files there.
            game.Shutdown();
            Directory.Delete(dir, recursive: true);
        }
    }
}
