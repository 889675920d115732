/*
 * Checks what the engine does with odd durations wherever one can be given: tweens, intervals,
 * sequences, delayed calls and routine waits. NaN and the infinities must throw at the call that
 * takes them, while zero and negative values are accepted and finish on the next step. Waiter
 * supplies the delayed method and the routine, and its Calls counter shows whether either one ran.
 */
using System.Collections;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

public class Waiter : Behaviour
{
    /// <summary>
    /// Raised both by the delayed call and by the routine after its wait, so one counter covers the
    /// two.
    /// </summary>
    public int Calls;
    public void Later() => Calls++;

    public IEnumerator WaitFor(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Calls++;
    }
}

public class DurationTests
{
    /// <summary>
    /// One entry for each way of giving a duration. The theory passes only the key and looks the
    /// action up here, so a new entry is tested with all three bad values without further change.
    /// </summary>
    private static readonly Dictionary<string, Action<Waiter, float>> Makers = new()
    {
        ["move tween"] = (w, d) => w.Transform.TweenMove(new Vector3(5, 0, 0), d),
        ["float tween"] = (w, d) => w.Scene.TweenFloat(w.Object, () => 0, _ => { }, 1, d),
        ["interval"] = (w, d) => w.Scene.Interval(d),
        ["sequence interval"] = (w, d) => w.Scene.Tweens.Sequence().AppendInterval(d),
        ["sequence leading interval"] = (w, d) => w.Scene.Tweens.Sequence().PrependInterval(d),
        ["sequence insert"] = (w, d) => w.Scene.Tweens.Sequence().Insert(d, w.Scene.Interval(1)),
        ["delayed call"] = (w, d) => w.Invoke(nameof(Waiter.Later), d),
        ["routine wait"] = (w, d) => w.StartRoutine(w.WaitFor(d)),
    };

    public static TheoryData<string, float> BadCases()
    {
        var d = new TheoryData<string, float>();
        foreach (var k in Makers.Keys)
            foreach (var v in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) d.Add(k, v);
        return d;
    }

    [Theory]
    [MemberData(nameof(BadCases))]
    public void A_NaN_or_infinite_duration_is_refused_where_it_is_made_and_leaves_nothing_behind(string maker, float seconds)
    {
        var scene = new Scene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        int tweensBefore = scene.Tweens.ActiveCount; // a sequence is made before its bad interval is refused
        var e = Assert.ThrowsAny<ArgumentException>(() => Makers[maker](w, seconds));
        Assert.Contains("finite number of seconds", e.Message);
        Assert.Equal(0, scene.Routines.RunningCount);
        Assert.Equal(0, scene.Routines.PendingCallCount);
        // Ten steps make 0.2 s, during which anything wrongly left behind could still move the
        // object or raise Calls.
        for (int i = 0; i < 10; i++) scene.Step(0.02f);
        Assert.Equal(Vector3.Zero, w.Transform.Position);
        Assert.Equal(0, w.Calls);
        Assert.True(scene.Tweens.ActiveCount <= tweensBefore + 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_and_negative_durations_take_effect_at_the_next_tick(float seconds)
    {
        var scene = new Scene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        w.Transform.TweenMove(new Vector3(5, 0, 0), seconds);
        w.Invoke(nameof(Waiter.Later), seconds);
        w.StartRoutine(w.WaitFor(seconds));
        // Starting them runs nothing at once, even with a duration of zero or less; the single
        // step below completes all three.
        Assert.Equal(0, w.Calls);
        scene.Step(0.02f);
        Assert.Equal(new Vector3(5, 0, 0), w.Transform.Position);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.Equal(2, w.Calls); // the delayed call and the routine's wait, both done
    }
}
