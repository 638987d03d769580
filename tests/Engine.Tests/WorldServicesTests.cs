/*
 * Checks which static services belong to the current world and what a new world takes over from
 * the one before. Making a World or a HeadlessHost makes it current, and Prefs, Web,
 * RenderSettings and ShaderGlobals then read and write that world's state. MakeCurrent goes back
 * to an earlier world with its values intact.
 */
using Engine.Persistence;
using Engine.Rendering;

namespace Engine.Tests;

public sealed class WorldServicesTests : IDisposable
{
    // New worlds carry on with the last one's client and store: later tests must find the defaults.
    public void Dispose()
    {
        Web.Client = new OfflineWebClient();
        Prefs.UseMemory();
    }

    [Fact]
    public void Switching_worlds_switches_the_store_the_web_client_the_render_settings_and_the_shader_globals()
    {
        var first = new World();
        Prefs.UseMemory();
        Prefs.SetInt("coins", 5);
        var firstClient = new ScriptedWebClient();
        Web.Client = firstClient;
        RenderSettings.FogEnd = 77f;
        ShaderGlobals.SetFloat("glow", 1f);

        var second = new World();
        // A new world starts out on the last one's store, so without a store of its own the 9
        // below would overwrite the first world's 5.
        Prefs.UseMemory();
        Prefs.SetInt("coins", 9);
        Web.Client = new OfflineWebClient();
        RenderSettings.FogEnd = 12f;

        first.MakeCurrent();
        Assert.Equal(5, Prefs.GetInt("coins"));
        Assert.Same(firstClient, Web.Client);
        Assert.Equal(77f, RenderSettings.FogEnd);
        Assert.Equal(1f, ShaderGlobals.GetFloat("glow"));

        second.MakeCurrent();
        Assert.Equal(9, Prefs.GetInt("coins"));
        Assert.IsType<OfflineWebClient>(Web.Client);
        Assert.Equal(12f, RenderSettings.FogEnd);
        Assert.Equal(0f, ShaderGlobals.GetFloat("glow"));
    }

    [Fact]
    public void A_new_world_carries_on_with_the_saved_values_and_the_client_but_not_the_look_of_the_last()
    {
        using (new HeadlessHost())
        {
            Prefs.UseMemory();
            Prefs.SetInt("coins", 3);
            Web.Client = new ScriptedWebClient();
            RenderSettings.FogEnabled = false;
            ShaderGlobals.SetFloat("glow", 1f);
        }
        using var restarted = new HeadlessHost();

        Assert.Equal(3, Prefs.GetInt("coins"));
        Assert.IsType<ScriptedWebClient>(Web.Client);
        // Fog and shader values start again from their defaults, whereas the coins and the client
        // came over.
        Assert.True(RenderSettings.FogEnabled);
        Assert.Equal(0f, ShaderGlobals.GetFloat("glow"));
    }
}
