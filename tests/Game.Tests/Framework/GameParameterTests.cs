/*
 * Pins the constants and start values of GameParameter, the numbers behind LocalPlatform and the
 * state of XNetworkHelper. These are values other code or data may rely on, so a changed number
 * should fail here first. The socket helper is driven through its whole start, reconnect and stop
 * sequence, yet the test needs no server.
 */
using System.Reflection;
using BrennGameBasic;

namespace Game.Tests.Framework;

public class GameParameterTests : HostTestBase
{
    [Fact]
    public void Constants_and_start_values()
    {
        Assert.Equal(10000, GameParameter.Network_ConnectTimeOut);
        Assert.Equal(8192, GameParameter.Network_BufferSize);
        // BindingFlags are bits: Instance 4, Public 16 and NonPublic 32 add up to 52.
        Assert.Equal(52, (int)GameParameter.BindConditionTypeAll);
        Assert.Equal(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, GameParameter.BindConditionTypeAll);
        Assert.EndsWith("/gc_quenvel_phone.xml", GameParameter.GameConfigRootUrl);
        Assert.EndsWith("/gc_quenvel.xml", GameParameter.GameConfigRootUrl_Test);
        Assert.StartsWith("http://", GameParameter.GameConfigRootUrl);

        Assert.True(GameParameter.MapPlant);
        Assert.True(GameParameter.MapEffect);
        // From here on these are start values, so the test relies on no earlier code in the same
        // process having changed them.
        Assert.Equal(LocalPlatform.FennickEditor, GameParameter.Platform);
        Assert.Equal(0, GameParameter.Link);
        Assert.False(GameParameter.DebugMode);
        Assert.False(GameParameter.LocalVerify);
        Assert.Null(GameParameter.curServerId);
        Assert.Null(GameParameter.curUserId);
    }

    /// <summary>
    /// Inserting or reordering a member would shift the numbers after it; a new platform needs an
    /// unused value.
    /// </summary>
    [Theory]
    [InlineData(LocalPlatform.FennickEditor, 0)]
    [InlineData(LocalPlatform.Fennick226, 1)]
    [InlineData(LocalPlatform.Korvath, 2)]
    [InlineData(LocalPlatform.KorvathTest, 3)]
    [InlineData(LocalPlatform.FennickInner, 4)]
    [InlineData(LocalPlatform.Audit, 5)]
    [InlineData(LocalPlatform.Official, 6)]
    [InlineData(LocalPlatform.VarrowTest, 7)]
    public void Platform_values_are_fixed_because_their_names_are_data(LocalPlatform platform, int value)
    {
        Assert.Equal(value, (int)platform);
    }

    [Fact]
    public void The_framework_socket_helper_keeps_the_address_and_never_connects()
    {
        var helper = new XNetworkHelper();
        // The address is stored and ConnectPrepared becomes true, and both outlast StopWork; Ready
        // stays false throughout.
        helper.StartConnect("127.0.0.1", 4567);
        helper.Reconnect();
        helper.StopWork();

        Assert.Equal((8192, 15000), (XNetworkHelper.BufferSize, XNetworkHelper.timeOut));
        Assert.Equal(("127.0.0.1", 4567, true), (helper.Host, helper.Port, helper.ConnectPrepared));
        Assert.False(helper.Ready);
        var state = new XNetworkHelper.ReceiveState();
        // A receive state has its own 1024 byte buffer, separate from the helper's 8192
        // BufferSize, and starts with empty data and no client.
        Assert.Equal((1024, 0, 0, 0L), (state.Buffer.Length, state.DataSize, state.DataSizeReceived, state.Data.Length));
        Assert.Null(state.Client);
    }
}
