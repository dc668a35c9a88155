/*
 * Pins the default values of the client's configuration and shared state, and the rules for two
 * members that compute or check something: the search radius and the application name. Each test
 * runs in the world of a new HeadlessHost, so a value changed by one test is not seen by the next.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Core;

public sealed class ConfigTests : IDisposable
{
    // a world of its own: the configuration read here is that of its client
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Defaults_of_the_configuration_and_the_shared_state()
    {
        Assert.Equal("velk", AppConst.AppName);
        Assert.Equal("velk_", AppConst.AppPrefix);
        Assert.Equal("1.0.1", AppConst.Version);
        Assert.EndsWith("/moonreed/kq/android/StreamingAssets/", AppConst.WebUrl);
        Assert.Equal(new System.Numerics.Vector2(750, 1334), AppConst.DesignDPI);
        Assert.False(AppConst.bDebugLog);
        Assert.True(AppConst.bFpsAndPing);
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.UpdateMode);
        Assert.Equal("android/", AppConst.PlatformName);
        Assert.Equal(".pkg3d", AppConst.ExtName);
        Assert.Equal("StreamingAssets", AppConst.AssetDir);
        Assert.Equal(60, AppConst.GameFrameRate);

        var g = Globals.Instance;
        // Instance must return the same object each time, or values set through it would be lost
        // to the next reader.
        Assert.Same(g, Globals.Instance);
        Assert.Equal(EnumType.PKType.PEACE, g.pkType);
        Assert.True(g.bLockCamera && g.bCanPlaySoundEffect && g.bSelectPlayerFirst);
        Assert.Equal(1, g.playerLevel);
        Assert.Equal((5.5f, 3f, 7.5f, 2f, 1.5f, 8f), (g.playerMoveSpeed, g.monsterMoveSpeed, g.playerRideSpeed, g.rideDistance, g.npcStopDistance, g.targetDistance));
        Assert.Null(g.AppName);
    }

    /// <summary>
    /// The listed types get either 20 or 50. Numbers such as -3 and 12345 show that an unlisted
    /// type falls back to 20 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 20f)] [InlineData(1, 20f)] [InlineData(2, 50f)] [InlineData(4, 50f)] [InlineData(6, 50f)]
    [InlineData(10, 20f)] [InlineData(11, 50f)] [InlineData(13, 50f)] [InlineData(16, 50f)] [InlineData(21, 50f)]
    [InlineData(22, 50f)] [InlineData(33, 50f)] [InlineData(34, 50f)] [InlineData(51, 50f)] [InlineData(59, 50f)]
    [InlineData(61, 50f)] [InlineData(99, 20f)] [InlineData(100, 20f)] [InlineData(-3, 20f)] [InlineData(12345, 20f)]
    public void Search_radius_by_scene_type(int type, float radius)
    {
        // C# lets any number be cast to an enum, so values without a named member reach the lookup
        // as well.
        Globals.Instance.curSceneType = (EnumType.SceneType)type;
        Assert.Equal(radius, Globals.Instance.searchRadius);
    }

    [Theory]
    [InlineData("game2", true)]
    [InlineData("../evil", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("/abs", false)]
    [InlineData("", false)]
    public void App_name_set_by_scripts_must_be_a_plain_folder_name(string name, bool accepted)
    {
        // A refused name is ignored without an exception. The setting then keeps its earlier
        // value, which is still the default "velk" in this new world. Separators and ".." are
        // refused, so the name cannot lead out of its folder.
        AppConst.AppName = name;
        Assert.Equal(accepted ? name : "velk", AppConst.AppName);
    }
}
