/*
 * Checks that HotReload.IsWanted needs all three settings at once: no bundle mode, a script source
 * and a debug build.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.hot_reload;

/// <summary>Reloading only where a developer runs a game from its sources.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HotReloadSwitchTests : IDisposable
{
    /// <summary>
    /// These settings are static, so they are saved as each case's instance is created and restored
    /// by Dispose.
    /// </summary>
    readonly (bool bundles, string? source, bool debug) _saved = (AppConst.LuaBundleMode, LuaConst.scriptSource, AppConst.isDebug);

    public void Dispose() => (AppConst.LuaBundleMode, LuaConst.scriptSource, AppConst.isDebug) = _saved;

    /// <summary>
    /// The first row is the only one that is on; each other row changes one setting of it.
    /// </summary>
    [Theory]
    [InlineData(false, "/game/lua", true, true)]
    [InlineData(false, "/game/lua", false, false)]
    [InlineData(true, "/game/lua", true, false)]
    [InlineData(false, null, true, false)]
    public void Reloading_is_on_in_file_mode_of_a_development_build_only(bool bundleMode, string? source, bool debug, bool wanted)
    {
        (AppConst.LuaBundleMode, LuaConst.scriptSource, AppConst.isDebug) = (bundleMode, source, debug);
        Assert.Equal(wanted, HotReload.IsWanted);
    }
}
