/*
 * Checks that SwitchToggle adds its listeners to a Toggle once, however often it is set up, and on
 * its destruction removes only those.
 */
using Engine;
using Engine.UI;
using UI;

namespace Game.Tests.Leaks;

public class ListenerOwnershipTests
{
    [Fact]
    public void A_switch_set_up_twice_listens_once_and_on_destroy_leaves_the_panels_own_listener()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Switch");
        var toggle = obj.AddComponent<Toggle>();
        var panelHeard = 0;
        toggle.ValueChanged.AddListener(_ => panelHeard++);
        var sw = obj.AddComponent<SwitchToggle>();

        sw.Init();
        sw.Init();
        // One listener is the panel's and two are the switch's; adding again would give 5.
        Assert.Equal(3, toggle.ValueChanged.ListenerCount);

        Component.Destroy(sw);
        host.Step();

        Assert.Equal(1, toggle.ValueChanged.ListenerCount);
        toggle.IsOn = true;
        Assert.Equal(1, panelHeard);
    }
}
