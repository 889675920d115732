using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class StepLeadTests
{
    [Fact]
    public void A_led_thing_is_drawn_where_it_leads_with_its_parts_for_that_frame_only_and_nothing_else_moves()
    {
        var scene = new Scene();
        // The root draws nothing itself, as the nozzle does: only its parts are tracked between steps.
        var root = scene.CreateObject("root");
        root.AddComponent<Stepper>();
        var part = scene.CreateObject("part", root);
        part.AddComponent<MeshRenderer>();
        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        var other = scene.CreateObject("other");
        other.AddComponent<MeshRenderer>();
        other.AddComponent<Stepper>();
        scene.Motion.Enabled = true;
        var host = new GameHost(scene, new FixedClock(0.008f));
        for (int i = 0; i < 10; i++) host.RunFrame();
        bool sawBetween = false;
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            var lead = new Vector3(7, 1, -3);
            scene.Motion.Lead(root.Transform, lead);
            Assert.Equal(lead, scene.Motion.WorldMatrix(root.Transform).Translation);
            Assert.Equal(lead + new Vector3(0, 2, 0), scene.Motion.WorldMatrix(part.Transform).Translation);
            // Only the picture leads: the scene keeps its positions, and what is not under the root is drawn as ever.
            Assert.NotEqual(lead, root.Transform.Position);
            float f = scene.Time.StepFraction;
            Assert.Equal(other.Transform.Position.X - 1 + f, scene.Motion.WorldMatrix(other.Transform).Translation.X, 4);
            if (f > 0.1f && f < 0.9f) sawBetween = true;
        }
        Assert.True(sawBetween);
        // The next frame nobody leads it: it is drawn part-way between its steps again.
        host.RunFrame();
        float g = scene.Time.StepFraction;
        Assert.Equal(part.Transform.Position.X - 1 + g, scene.Motion.WorldMatrix(part.Transform).Translation.X, 4);
    }
}
