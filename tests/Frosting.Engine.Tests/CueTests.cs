/*
 * Checks the basic life of a cue: Raise queues it, Dispatch delivers it in raised order, and a
 * listener stops hearing once its subscription is disposed. Two tests use a bare CueChannel, and
 * the last one raises on a headless host's scene and lets Step deliver.
 */
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class CueTests
{
    private sealed record Ping(int N) : ICue;
    private sealed record Pong(string S) : ICue;

    [Fact]
    public void Cues_wait_for_delivery_and_arrive_in_raised_order_by_kind()
    {
        var ch = new CueChannel();
        var all = new List<ICue>();
        var pings = new List<int>();
        ch.Listen(all.Add);
        ch.Listen<Ping>(p => pings.Add(p.N));
        ch.Raise(new Ping(1));
        ch.Raise(new Pong("a"));
        ch.Raise(new Ping(2));
        Assert.Empty(all);
        ch.Dispatch();
        Assert.Equal(new ICue[] { new Ping(1), new Pong("a"), new Ping(2) }, all);
        Assert.Equal(new[] { 1, 2 }, pings);
        Assert.Empty(ch.Pending);
        // Raised still counts all three cues after delivery, although Pending is empty.
        Assert.Equal(3, ch.Raised);
    }

    [Fact]
    public void A_cue_raised_while_delivering_waits_for_the_next_delivery_and_a_disposed_listener_hears_nothing()
    {
        var ch = new CueChannel();
        var heard = new List<ICue>();
        // The raise happens inside Dispatch. The condition on N keeps Ping 2 from raising a
        // further cue when its turn comes.
        ch.Listen<Ping>(p => { if (p.N == 1) ch.Raise(new Ping(2)); });
        var sub = ch.Listen(heard.Add);
        ch.Raise(new Ping(1));
        ch.Dispatch();
        Assert.Equal(new ICue[] { new Ping(1) }, heard);
        Assert.Single(ch.Pending);
        sub.Dispose();
        ch.Dispatch();
        Assert.Single(heard);
    }

    [Fact]
    public void The_headless_host_delivers_a_frames_cues_after_the_frame()
    {
        var host = HeadlessHost.Create(_ => { });
        var heard = new List<ICue>();
        host.Scene.Cues.Listen(heard.Add);
        host.Scene.Cues.Raise(new Pong("x"));
        host.Step();
        Assert.Equal(new ICue[] { new Pong("x") }, heard);
    }
}
