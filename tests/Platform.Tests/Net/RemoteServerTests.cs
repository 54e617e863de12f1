/*
 * Checks how RemoteServer joins paths to BaseUrl and tells its own addresses from others. A null
 * BaseUrl means offline, and Engine.ResetAll restores that state around each case.
 */
namespace Rollcourse.Platform.Tests.Net;

[Collection("Engine")]
public sealed class RemoteServerTests : IDisposable
{
    public RemoteServerTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    /// <summary>
    /// The join leaves exactly one slash between server and path, whether the server ends in one or
    /// the path lacks one, and keeps a path that is part of the server address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "/probe", "http://127.0.0.1:5000/probe")]
    [InlineData("http://127.0.0.1:5000/", "config/BaseData.json", "http://127.0.0.1:5000/config/BaseData.json")]
    [InlineData("https://games.example/base", "/gamedownload/installcount.php?gamesid=a", "https://games.example/base/gamedownload/installcount.php?gamesid=a")]
    [InlineData("http://127.0.0.1:5000", "https://elsewhere.example/page", "https://elsewhere.example/page")]
    [InlineData(null, "/probe", "/probe")]
    [InlineData(null, "http://elsewhere.example/x", "http://elsewhere.example/x")]
    public void Paths_join_the_server_address_and_full_addresses_stay(string? server, string address, string expected)
    {
        RemoteServer.BaseUrl = server;
        Assert.Equal(server == null, RemoteServer.IsOffline);
        Assert.Equal(expected, RemoteServer.Resolve(address));
    }

    [Fact]
    public void Own_addresses_are_the_server_s_and_a_reset_goes_offline()
    {
        RemoteServer.BaseUrl = "http://127.0.0.1:5000";
        Assert.True(RemoteServer.IsOwnAddress("http://127.0.0.1:5000/probe"));
        Assert.True(RemoteServer.IsOwnAddress("http://127.0.0.1:5000?x"));
        // This address starts with the same characters as the server's, so a bare prefix
        // comparison would wrongly accept port 50001.
        Assert.False(RemoteServer.IsOwnAddress("http://127.0.0.1:50001/probe"));
        Assert.False(RemoteServer.IsOwnAddress("http://elsewhere.example/probe"));
        // This task never completes, so a completed Ready afterwards shows that the reset replaced
        // it.
        RemoteServer.Ready = new TaskCompletionSource().Task;
        Engine.ResetAll();
        Assert.True(RemoteServer.IsOffline);
        Assert.True(RemoteServer.Ready.IsCompleted);
    }
}
