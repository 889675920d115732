/*
 * Checks how a CueChannel queues cues and hands them to listeners. Raise only adds to the queue.
 * Dispatch then gives the waiting cues to each matching listener, whether it listens for one type,
 * for the ICue interface or through an ICueListener. Most tests drive a channel directly, while
 * one goes through a scene's own channel and lets the host do the delivering. Record types serve
 * as cues, so expected and heard cues compare by value.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class CueChannelTests
{
    private sealed record Ping(int N) : ICue;
    private sealed record Pong(string S) : ICue;
    private readonly record struct Drop(Vector3 At, float Speed) : ICue;
    private readonly record struct Done : ICue;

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
        Assert.Equal(3, ch.Raised);
    }

    [Fact]
    public void A_cue_raised_while_delivering_waits_for_the_next_delivery_and_a_disposed_listener_hears_nothing()
    {
        var ch = new CueChannel();
        var heard = new List<ICue>();
        // Only Ping 1 raises another, so the second delivery, which carries Ping 2, does not queue
        // a third.
        ch.Listen<Ping>(p => { if (p.N == 1) ch.Raise(new Ping(2)); });
        var sub = ch.Listen(heard.Add);
        ch.Raise(new Ping(1));
        ch.Dispatch();
        Assert.Equal(new ICue[] { new Ping(1) }, heard);
        Assert.Single(ch.Pending);
        // Ping 2 is still queued here, so the second Dispatch has something to deliver and the
        // unchanged count shows that the disposal took effect.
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
        // The test never calls Dispatch itself; the cue is heard because Step delivers it.
        host.Step();
        Assert.Equal(new ICue[] { new Pong("x") }, heard);
    }

    [Fact]
    public void Struct_and_class_cues_and_cues_raised_as_the_interface_keep_one_raised_order()
    {
        var ch = new CueChannel();
        var log = new List<string>();
        ch.Listen<Drop>(d => log.Add($"drop {d.Speed}"));
        ch.Listen(c => log.Add($"all {c}"));
        ch.Listen<Ping>(p => log.Add($"ping {p.N}"));
        ch.Listen<ICue>(c => log.Add($"any {c.GetType().Name}"));
        ch.Raise(new Drop(Vector3.One, 2));
        ch.Raise<ICue>(new Ping(1)); // queued as what it is
        ch.Raise<ICue>(new Drop(Vector3.Zero, 3));
        ch.Raise(new Done());
        Assert.Equal(new ICue[] { new Drop(Vector3.One, 2), new Ping(1), new Drop(Vector3.Zero, 3), new Done() }, ch.Pending);
        ch.Dispatch();
        // Each cue in raised order; its listeners in the order they started listening.
        Assert.Equal(new[]
        {
            "drop 2", "all Drop { At = <1, 1, 1>, Speed = 2 }", "any Drop",
            "all Ping { N = 1 }", "ping 1", "any Ping",
            "drop 3", "all Drop { At = <0, 0, 0>, Speed = 3 }", "any Drop",
            "all Done { }", "any Done",
        }, log);
    }

    private sealed class Tally : ICueListener
    {
        public int Heard;
        public readonly HashSet<Type> Kinds = new();
        /// <summary>
        /// T is the type the channel passes the cue as. Recording it shows that struct cues arrive
        /// as Drop and Done rather than as ICue, which would box them.
        /// </summary>
        public void Hear<T>(T cue) where T : ICue
        {
            Heard++;
            Kinds.Add(typeof(T));
        }
    }

    [Fact]
    public void Raising_and_delivering_struct_cues_allocates_nothing_once_the_queues_have_grown()
    {
        var ch = new CueChannel();
        float speeds = 0;
        int dones = 0;
        ch.Listen<Drop>(d => speeds += d.Speed);
        ch.Listen<Done>(_ => dones++);
        var tally = new Tally();
        ch.Listen(tally);
        void Frame()
        {
            for (int i = 0; i < 20; i++) ch.Raise(new Drop(new Vector3(i, 0, 0), 1));
            ch.Raise(new Done());
            ch.Dispatch();
        }
        // Ten warm-up frames let the queues reach their full size before the byte count is read,
        // so that growth is not measured.
        for (int f = 0; f < 10; f++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The warm-up frames count too: 10 + 1000 = 1010 frames, each with 20 drops of speed 1 and
        // one Done, so the tally hears 21 cues a frame.
        Assert.Equal((1010 * 20f, 1010), (speeds, dones));
        Assert.Equal(1010 * 21, tally.Heard);
        Assert.Equal(new[] { typeof(Done), typeof(Drop) }, tally.Kinds.OrderBy(t => t.Name));
    }
}
