/*
 * Checks that a component copied from a node that has already run receives its own Update and
 * FixedUpdate calls, by counting the calls on the template and on the copy.
 */
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.Core;

public class ComponentCallTests
{
    private sealed class Counter : Component
    {
        public int Updates, FixedSteps;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedSteps++;
    }

    [Fact]
    public void A_copy_made_after_its_template_ran_gets_its_own_calls()
    {
        // Filled in by the scene callback, so they can be used only once the host has built the
        // scene.
        Counter template = null!;
        UIElement parent = null!, node = null!;
        using var host = HeadlessHost.Create(null, o => o.Scene(0, "S", s =>
        {
            parent = s.Canvas.Add(new UIElement("Parent"));
            node = s.Canvas.Add(new UIElement("Template"));
            template = node.AddComponent(new Counter());
        }));
        host.Start(0);
        host.RunFrames(2, 0.02);
        Assert.Equal((2, 2), (template.Updates, template.FixedSteps));

        var copy = host.Instantiate(node, parent).GetComponent<Counter>()!;
        host.RunFrames(3, 0.02);

        // Each counts its own frames: the copy's calls do not land on the template it was copied from.
        Assert.Equal((5, 5), (template.Updates, template.FixedSteps));
        // The copy starts with the template's counts of 2 and adds 3 frames of its own. Calls
        // landing on the template instead would leave 8 there and 2 here.
        Assert.Equal((5, 5), (copy.Updates, copy.FixedSteps));
    }
}
