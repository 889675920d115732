using System.Numerics;
using System.Runtime.CompilerServices;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Settings;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Progress;
using Frosting.Game.Customer;

namespace Frosting.Game.Tests;

/// <summary>Reduced motion, motion by motion: a whole level and a prize box are played with it off and with it on,
/// watching every shake, wobble, bounce, pulse and glide a player sees. Off, each is as it always was; on, the swings
/// are gone and the glides run a fixed fraction of their time, while the game still plays through.</summary>
public class ReducedMotionTests
{
    /// <summary>What one play-through saw: a figure per motion (a swing's reach, or a glide's seconds).</summary>
    private sealed class Watch
    {
        public readonly Dictionary<string, float> Figures = new();
        public void Max(string name, float v) => Figures[name] = Figures.TryGetValue(name, out var o) ? MathF.Max(o, v) : v;
        public void Add(string name, float v) => Figures[name] = Figures.TryGetValue(name, out var o) ? o + v : v;
        public float this[string name] => Figures.TryGetValue(name, out var v) ? v : 0;

        private readonly HashSet<string> _ended = new(), _running = new();
        /// <summary>Times the first run of a glide: from the frame it is seen running until the first it is not.</summary>
        public void FirstRun(string name, bool running, float dt)
        {
            if (_ended.Contains(name)) return;
            if (running) { _running.Add(name); Add(name, dt); }
            else if (_running.Contains(name)) _ended.Add(name);
        }
    }

    private static readonly Lazy<Watch> Normal = new(() => PlayAll(false)), Reduced = new(() => PlayAll(true));

    private static TestGame Game(bool reduced, MemoryPreferenceStore? store = null)
    {
        store ??= new MemoryPreferenceStore();
        if (reduced) store.SetInt(GameSettings.ReducedMotionKey, 1);
        return new TestGame(store);
    }

    /// <summary>The turn of a rotation away from none, in degrees.</summary>
    private static float Turn(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;

    private static float Spread(List<float> xs) => xs.Count == 0 ? 0 : xs.Max() - xs.Min();

    private static Watch PlayAll(bool reduced)
    {
        var w = new Watch();
        PlayLevel(reduced, w);
        OpenPrizeBox(reduced, w);
        return w;
    }

    private static void PlayLevel(bool reduced, Watch w)
    {
        var g = Game(reduced);
        var phase = new StrongBox<string>("idle");
        var (bobs, sways, paintHeights) = WatchTheLevel(g, w, phase);

        g.Host.Advance(3f);
        w.Figures["customer bob"] = Spread(bobs);
        w.Figures["customer sway"] = Spread(sways);
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving, 6f), "the first nozzle never got its turn");
        // The nozzle waiting for the finger bounces.
        phase.Value = "waiting nozzle";
        g.Host.Advance(0.7f);
        phase.Value = "playing";
        foreach (var n in TestGame.Levels[0].Nozzles) g.PlayNozzle(n.ExpectedColor);
        w.Figures["paint icon pulse"] = Spread(paintHeights);
        Assert.True(g.Host.RunUntil(() => g.Built.Parts.LevelComplete.Panel.ActiveSelf, 6f), "no level-complete panel");
        Assert.True(g.Scene.Behaviours<LevelEnd.ScoreCard>().Single().Shown!.Stars > 0, "the cake earned no star to watch");
        phase.Value = "gift";
        g.Host.Advance(2f);
        phase.Value = "opened";
        g.Press(b => b.Reward);
        g.Host.Advance(1.2f);
        phase.Value = "next";
        GlideToTheNextCake(g, w, phase);
    }

    /// <summary>Measures, every frame, what moves in the phase the level is in: the idle customer and tap prompt,
    /// the waiting nozzle, the glides, the paint icon, the gift and the stars. Hands back the lists it fills.</summary>
    private static (List<float> Bobs, List<float> Sways, List<float> PaintHeights) WatchTheLevel(TestGame g, Watch w, StrongBox<string> phase)
    {
        float dt = g.Host.FrameTime;
        var customer = g.LM.selectedLevel.GetComponentsInChildren<CustomerCharacter>().Single();
        var tap = g.Built.Parts.Hud.TapText.Transform;
        var paint = g.Built.Parts.Hud.PaintIcon.Transform;
        var gift = g.UI.giftIcon.Transform;
        var stars = g.Scene.Behaviours<LevelEnd.ScoreCard>().Single().stars;
        var bobs = new List<float>();
        var sways = new List<float>();
        var paintHeights = new List<float>();
        g.Host.BeforeFrame += _ =>
        {
            if (phase.Value == "idle")
            {
                w.Max("tap prompt breathing", MathF.Abs(tap.LocalScale.X - 1));
                bobs.Add(customer.Transform.LocalPosition.Y);
                var q = customer.Transform.LocalRotation;
                sways.Add(2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI);
            }
            if (phase.Value == "waiting nozzle") w.Max("nozzle bounce", MathF.Abs(g.Nozzle.Model().Transform.LocalScale.Y - 1));
            w.FirstRun("camera glide in", g.UI.moveactive, dt);
            w.FirstRun("stencil entry", g.UI.stencilactivestart, dt);
            w.FirstRun("stencil lift", g.UI.stencilactive, dt);
            if (g.UI.paintmoveactive) paintHeights.Add(paint.LocalScale.Y);
            if (phase.Value == "gift")
            {
                w.Max("gift swelling", gift.LocalScale.X - 1);
                w.Max("gift wobble", Turn(gift.Rotation));
            }
            if (phase.Value == "opened") w.Max("gift spin as it opens", Turn(gift.Rotation));
            foreach (var s in stars) w.Max("stars popping in", s.Transform.LocalScale.X - 1);
        };
        return (bobs, sways, paintHeights);
    }

    /// <summary>The cameras glide to the next cake; the game goes on to it.</summary>
    private static void GlideToTheNextCake(TestGame g, Watch w, StrongBox<string> phase)
    {
        float dt = g.Host.FrameTime;
        var cam = g.Scene.MainCamera!.Transform;
        float lastX = cam.Position.X, moving = 0;
        g.Host.BeforeFrame += _ =>
        {
            if (phase.Value == "next" && cam.Position.X != lastX) moving += dt;
            lastX = cam.Position.X;
        };
        g.NextLevel();
        g.Host.Advance(1f);
        w.Figures["camera glide to the next cake"] = moving;
        Assert.Equal(1, g.LM.levelIndex);
        g.TapToStart();
        Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && !g.UI.stencilactivestart, 6f), "the second cake's first nozzle never got its turn");
    }

    private static void OpenPrizeBox(bool reduced, Watch w)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(SavedProgress.Keys, 1);
        var g = Game(reduced, store);
        float dt = g.Host.FrameTime;
        g.Press(b => b.ShopOpen);
        g.Press(b => b.PrizesOpen);
        g.Host.Step();
        var p = g.Handles().Prizes;
        // A slot's parts go by the names the prize panel itself finds them by.
        var box = p.itemBtn[0].Transform.FindRequired("imgLocked");
        g.Host.BeforeFrame += _ => { if (!box.Object.IsDestroyed) w.Max("closed boxes breathing", 1 - box.LocalScale.X); };
        g.Host.Advance(3.5f);

        var slot = p.itemBtn[4];
        var coinImage = slot.Transform.FindRequired("coinImage");
        var counter = p.coinCounterText.Transform;
        float tapped = (float)g.Scene.Time.Now, opened = -1, firstCoin = -1;
        g.Scene.Cues.Listen<PrizeBoxOpened>(_ => opened = (float)g.Scene.Time.Now - tapped);
        g.Scene.Cues.Listen<CoinArrived>(_ => { if (firstCoin < 0) firstCoin = (float)g.Scene.Time.Now - tapped; });
        float? coinRest = null;
        g.Host.BeforeFrame += _ =>
        {
            foreach (var burst in slot.Transform.Children.Where(c => c.Object.ActiveSelf && c.Object.Name.Contains("imgKeys", StringComparison.Ordinal)))
                w.Max("burst growing", burst.LocalScale.X - 1);
            if (coinImage.Object.ActiveSelf)
            {
                coinRest ??= coinImage.Position.Y;
                w.Max("prize coin hop", coinImage.Position.Y - coinRest.Value);
            }
            foreach (var c in g.Scene.Behaviours<CoinAnimation>().Where(c => !c.Enabled && !c.Object.IsDestroyed))
                w.Max("flying coins spin", Turn(c.Transform.Rotation));
            w.Max("coin counter pulse", counter.LocalScale.X - 1);
        };
        g.Host.TapUI(slot);
        Assert.True(g.Host.RunUntil(() => p.coinCounterText.Text == Wallet.Coins(g.Scene).ToString() && firstCoin > 0, 6f), "the coins never all arrived");
        g.Host.Advance(0.3f);
        w.Figures["key flight (tap to box open)"] = opened;
        w.Figures["coin flight (tap to first coin in)"] = firstCoin;
    }

    public enum Kind { Swing, Glide }

    /// <summary>Each motion, what kind it is, and its figure as the game has always played it (with a tolerance).</summary>
    public static readonly TheoryData<string, Kind, float, float> Motions = new()
    {
        { "tap prompt breathing", Kind.Swing, 0.045f, 0.002f },
        { "nozzle bounce", Kind.Swing, 0.07f, 0.003f },
        { "customer bob", Kind.Swing, 0.16f, 0.01f },
        { "customer sway", Kind.Swing, 10f, 0.3f },
        { "paint icon pulse", Kind.Swing, 0.6f, 0.25f },
        { "gift swelling", Kind.Swing, 0.1f, 0.005f },
        { "gift wobble", Kind.Swing, 15f, 0.5f },
        { "gift spin as it opens", Kind.Swing, 180f, 1f },
        { "stars popping in", Kind.Swing, 0.3f, 0.01f },
        { "closed boxes breathing", Kind.Swing, 0.1f, 0.005f },
        { "burst growing", Kind.Swing, 2f, 0.01f },
        { "prize coin hop", Kind.Swing, 20f, 1.5f },
        { "flying coins spin", Kind.Swing, 180f, 1f },
        { "coin counter pulse", Kind.Swing, 0.2f, 0.05f },
        // Glides, in seconds: the camera's 1 s move in, the stencil's 1 s entry and 1.5 s lift, 1.25 s to the
        // next cake; the key flies 0.5 s then the box opens 0.2 s later; the coins fly 1.5 s after a further 0.3 s.
        { "camera glide in", Kind.Glide, 1f, 0.05f },
        { "stencil entry", Kind.Glide, 1f, 0.05f },
        { "stencil lift", Kind.Glide, 1.5f, 0.05f },
        { "camera glide to the next cake", Kind.Glide, 1.25f, 0.05f },
    };

    /// <summary>Glides whose figure includes a fixed wait that reduced motion leaves alone: (seconds shortened, seconds kept).</summary>
    private static readonly Dictionary<string, (float Glide, float Wait)> GlidesWithWaits = new()
    {
        ["key flight (tap to box open)"] = (0.5f, 0.2f),
        ["coin flight (tap to first coin in)"] = (0.5f + 1.5f, 0.2f + 0.3f),
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Reduced_motion_stills_the_swings_and_shortens_the_glides_and_leaves_them_as_they_were_when_off(string motion, Kind kind,
        float usual, float tolerance)
    {
        float off = Normal.Value[motion], on = Reduced.Value[motion];
        Assert.True(MathF.Abs(off - usual) <= tolerance, $"{motion} without reduced motion: {off}, as always {usual}");
        if (kind == Kind.Swing) Assert.True(on < 1e-4f, $"{motion} with reduced motion still swings by {on}");
        else
        {
            float expected = usual * GameSettings.ReducedGlide;
            Assert.True(MathF.Abs(on - expected) <= tolerance * GameSettings.ReducedGlide + 0.04f,
                $"{motion} with reduced motion took {on} s, not about {expected} s");
        }
    }

    [Fact]
    public void Glides_that_lead_into_a_wait_shorten_only_the_glide_and_keep_the_order()
    {
        foreach (var (motion, (glide, wait)) in GlidesWithWaits)
        {
            float off = Normal.Value[motion], on = Reduced.Value[motion];
            Assert.True(MathF.Abs(off - (glide + wait)) < 0.06f, $"{motion} without reduced motion: {off} s, not {glide + wait} s");
            float expected = glide * GameSettings.ReducedGlide + wait;
            Assert.True(MathF.Abs(on - expected) < 0.06f, $"{motion} with reduced motion: {on} s, not about {expected} s");
        }
        // The box opens before the first coin comes in, either way.
        Assert.True(Reduced.Value["key flight (tap to box open)"] < Reduced.Value["coin flight (tap to first coin in)"]);
    }

    [Fact]
    public void The_lifted_stencil_ends_as_far_away_with_reduced_motion()
    {
        Vector3 LiftEnd(bool reduced)
        {
            var g = Game(reduced);
            g.TapToStart();
            Assert.True(g.Host.RunUntil(() => g.Nozzle.isMoving && !g.UI.stencilactivestart, 6f), "the nozzle never got its turn");
            g.PipeCurrentNozzle();
            g.Press(b => b.Spatula);
            Assert.True(g.Host.RunUntil(() => g.UI.stencilactive, 6f), "the stencil was never lifted");
            var sheet = g.UI.stencilpos!;
            var from = sheet.Position;
            Assert.True(g.Host.RunUntil(() => !g.UI.stencilactive, 6f), "the lift never ended");
            return sheet.Position - from;
        }
        Vector3 off = LiftEnd(false), on = LiftEnd(true);
        // Up then away, about as far either way: the sheet leaves the picture, it is not left hanging part way.
        Assert.True(off.Z < -25 && off.Y > 4, $"the usual lift moved the sheet by {off}");
        Assert.True(MathF.Abs(on.Z - off.Z) < 0.15f * MathF.Abs(off.Z) && MathF.Abs(on.Y - off.Y) < 0.15f * off.Y,
            $"the shortened lift moved the sheet by {on}, the usual one by {off}");
    }
}
