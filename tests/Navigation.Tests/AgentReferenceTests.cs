/*
 * Checks that a JSON settings file can point at components by naming the template that carries
 * them. The test registers one template under a name, parses a document that uses the name three
 * times, and compares the resolved fields with the template's own components.
 */
using Engine;
using Engine.Resources;

namespace Navigation.Tests;

/// <summary>A unit kind whose template holds its agent, as the game's units do.</summary>
public sealed class Walker : Behaviour
{
    public CustomNavMeshAgent? agent;
}

public sealed class SquadSettings : SettingsAsset
{
    public CustomNavMeshAgent? leader;
    public Walker[] walkers = [];
}

public sealed class AgentReferenceTests
{
    [Fact]
    public void A_settings_asset_names_agents_and_components_holding_them_by_their_templates()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var template = SceneObject.CreateTemplate("Footman");
            var agent = template.AddComponent<CustomNavMeshAgent>();
            var walker = template.AddComponent<Walker>();
            walker.agent = agent;
            Assets.Register("Footman", template);

            // One name gives different results because the declared field type picks the
            // component: "Footman" becomes the agent for leader and the Walker for each array
            // element.
            var squad = (SquadSettings?)ContentFiles.Parse("""{ "leader": "Footman", "walkers": ["Footman", "Footman"] }""", typeof(SquadSettings), "squad.json");

            Assert.NotNull(squad);
            Assert.Same(agent, squad.leader);
            Assert.Equal([walker, walker], squad.walkers);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            Log.RemoveSink(log);
            Assets.ClearRegistered();
        }
    }
}
