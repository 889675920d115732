using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.Progress;

namespace Frosting.Game.Bot;

/// <summary>A bot that plays as a person would: it only produces pointer input (taps on buttons it finds on the
/// canvas, drags over the cake), frame by frame. It reads the scene to decide, never calls the game's handlers.</summary>
public sealed class Autoplay
{
    private readonly Random _rng;
    private readonly Random _handRng; // its own stream, so the other decisions stay as they were for a seed
    // Which nozzle the hand and the colour were chosen for, by object id: a reference would keep a finished cake,
    // and all it holds, alive until the next one is piped.
    private long _handFor = -1;
    private Hand _hand;
    // Room for a whole cake's drag from the start (a long one is about a thousand frames): growing it while the bot
    // pipes would count against the game's piping frames on the thread they share.
    private readonly Queue<(bool Down, Vector2 At)> _script = new(2048);
    private readonly InputBuilder _ownInput = new();
    private Vector2 _pointer = new(640, 360);
    private int _wait;
    private long _colourChosenFor = -1;
    private bool _visitedShop = true;
    private int _shopActions;

    /// <summary>How often (0..1) the bot picks a colour other than the expected one.</summary>
    public double WrongColourChance { get; set; } = 0.25;
    /// <summary>How often, at a level's end, the bot visits the shop and the key prizes.</summary>
    public double ShopChance { get; set; } = 0.35;
    public int LevelsCompleted { get; private set; }
    /// <summary>The hand the bot pipes the current (or last) nozzle with.</summary>
    public Hand CurrentHand => _hand;
    public int Taps { get; private set; }

    /// <summary>How often the bot pipes a nozzle with a wobbly hand, and how often it scribbles over it.</summary>
    public double WobblyChance { get; set; } = 0.25;
    /// <summary>Whether the bot plays with a mouse (as at the desktop) or with a finger on a touch screen.</summary>
    public PointerKind Pointer { get; set; } = PointerKind.Mouse;
    public double ScribbleChance { get; set; } = 0.25;
    /// <summary>When set, every nozzle is piped with this hand, through its whole trace (dots included), instead of a
    /// hand drawn at random: for pictures and checks of one way of piping.</summary>
    public Hand? FixedHand { get; set; }
    // The nozzle whose trace the fixed hand has laid down, by object id.
    private long _tracedFor = -1;

    public Autoplay(Scene scene, int seed)
    {
        _rng = new Random(seed);
        // Mixed, since nearby seeds would otherwise start their streams with nearly the same draws.
        _handRng = new Random(Mix(seed));
    }

    private static int Mix(int seed)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    private GameHandles? _handles;

    private GameHandles Handles(Scene s) => _handles is { } h && h.Scene == s ? h : _handles = GameHandles.Of(s);

    private static bool Visible(SceneObject o) => PanelHandles.Showing(o);

    /// <summary>Sets this frame's pointer on the host's input builder, as a player's mouse would.</summary>
    public void Drive(InputBuilder input, Scene scene)
    {
        if (_script.Count == 0)
        {
            if (_wait > 0) _wait--;
            else Decide(scene);
        }
        bool down = false;
        if (_script.Count > 0)
        {
            var (d, at) = _script.Dequeue();
            down = d;
            _pointer = at;
        }
        input.PointerKind = Pointer;
        input.SetPointer(_pointer, down);
    }

    /// <summary>Fills this frame's input through the bot's own builder, for hosts that hand over the whole frame.</summary>
    public void Drive(InputFrame input, Scene scene)
    {
        Drive(_ownInput, scene);
        _ownInput.Build(input);
    }

    private void Tap(Vector2 at, int settleFrames = 8)
    {
        Taps++;
        _script.Enqueue((false, at));
        _script.Enqueue((true, at));
        _script.Enqueue((true, at));
        _script.Enqueue((false, at));
        _wait = settleFrames;
    }

    private bool TapObject(SceneObject o, int settle = 8)
    {
        var r = o.GetComponent<UIRect>();
        if (r == null || !Visible(o)) return false;
        var b = o.GetComponent<UIButton>();
        if (b != null && !b.Interactable) return false;
        Tap(r.ScreenRect.Center, settle);
        return true;
    }

    private void Drag(IReadOnlyList<Vector2> points, float pixelsPerFrame)
    {
        _script.Enqueue((true, points[0]));
        _script.Enqueue((true, points[0]));
        for (int i = 1; i < points.Count; i++)
        {
            float len = Vector2.Distance(points[i - 1], points[i]);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / pixelsPerFrame));
            for (int k = 1; k <= steps; k++) _script.Enqueue((true, Vector2.Lerp(points[i - 1], points[i], k / (float)steps)));
        }
        _script.Enqueue((false, points[^1]));
        _wait = 4;
    }

    /// <summary>The nozzle put down on a point for a moment and lifted without moving: the guide there is ticked off,
    /// no cream comes out.</summary>
    private void DotAt(Vector2 at)
    {
        for (int i = 0; i < 6; i++) _script.Enqueue((true, at));
        Lifted(6);
        _wait = 4;
    }

    private void Lifted(int frames)
    {
        var at = _script.Count > 0 ? _script.Last().At : _pointer;
        for (int i = 0; i < frames; i++) _script.Enqueue((false, at));
    }

    private void Decide(Scene s)
    {
        var h = Handles(s);
        var (panels, buttons) = (h.Panels, h.Buttons);
        // The settings (a stray tap may open them) lie over everything: closed first, leaving them as they are.
        if (Visible(panels.Settings))
        {
            if (!TapObject(buttons.KeepPlaying)) TapObject(buttons.SettingsClose);
            return;
        }
        // So does the album, which a stray tap may open as well.
        if (Visible(panels.Album)) { TapObject(buttons.AlbumClose, 20); return; }
        // Panels first: the shop and the key prizes.
        if (Visible(panels.Prizes)) { InRewardPanel(h); return; }
        if (Visible(panels.Shop)) { InShop(s, h); return; }
        if (Visible(panels.LevelComplete)) { OnLevelComplete(h); return; }

        var level = h.Level?.Level;
        if (level == null) return;
        if (h.GameManager.gameState == GameState.None) { BeforeTap(s, h); return; }
        if (h.GameManager.gameState != GameState.Running) { _wait = 10; return; }
        Pipe(s, h, level);
    }

    private void InRewardPanel(GameHandles h)
    {
        var mgr = h.Prizes;
        if (mgr.numberOfUnlockedKeys > 0 && mgr.canItemOpenNow && _shopActions < 4)
        {
            var closed = mgr.itemBtn.Where((b, i) => !b.IsDestroyed && mgr.collectedItemsArray[i].opened != 1).ToList();
            if (closed.Count > 0)
            {
                _shopActions++;
                Tap(closed[_rng.Next(closed.Count)].RequireComponent<UIRect>().ScreenRect.Center, 50);
                return;
            }
        }
        _wait = 150; // let the coins land
        if (!TapObject(h.Buttons.PrizesDone)) TapClose(h.Panels.Prizes, h.Buttons.PrizesClose);
    }

    private void InShop(Scene s, GameHandles h)
    {
        var shop = h.Shop;
        if (!shop.isRandomLocked && _shopActions == 0)
        {
            _shopActions++;
            if (Wallet.Coins(s) >= shop.getPurchasePrice() && Visible(h.Buttons.ShopBuyReady)) { TapObject(h.Buttons.ShopBuy, 200); return; }
        }
        // A purchase's glow lasts under three seconds: watched to its end, as a person would.
        if (shop.isRandomLocked) { _wait = 10; return; }
        if (_shopActions == 1)
        {
            _shopActions++;
            // The shop's items stand in their numbers' order.
            var progress = PlayerProgress.Of(s);
            var owned = shop.allBallItem.Where((_, item) => progress.Owns(item, shop.perCellBallNo)).ToList();
            if (owned.Count > 1) { Tap(owned[_rng.Next(owned.Count)].RequireComponent<UIRect>().ScreenRect.Center, 20); return; }
        }
        if (_shopActions == 2 && _rng.NextDouble() < 0.7) { _shopActions++; TapObject(h.Buttons.PrizesOpen, 30); return; }
        TapClose(h.Panels.Shop, h.Buttons.ShopClose);
    }

    private void OnLevelComplete(GameHandles h)
    {
        var reward = h.Buttons.Reward;
        if (Visible(reward) && reward.GetComponent<UIButton>() is { Interactable: true }) { TapObject(reward, 40); return; }
        LevelsCompleted++;
        _visitedShop = _rng.NextDouble() >= ShopChance; // decide now; the visit comes before the next tap
        _shopActions = 0;
        TapObject(h.Buttons.NextLevel, 120);
    }

    private void BeforeTap(Scene s, GameHandles h)
    {
        var input = h.Input;
        if (!(input.nextcamactive && input.cameradone && !input.started)) { _wait = 10; return; }
        if (!_visitedShop)
        {
            _visitedShop = true;
            TapObject(h.Buttons.ShopOpen, 20);
            return;
        }
        Tap(new Vector2(s.Screen.Width * 0.5f, s.Screen.Height * 0.42f), 30);
    }

    private void Pipe(Scene s, GameHandles h, Level level)
    {
        var nozzle = level.selectedplayer;
        if (nozzle == null || nozzle.finishedPath) { _wait = 10; return; }
        if (Visible(h.Panels.Colour) && _colourChosenFor != nozzle.Object.Id)
        {
            _colourChosenFor = nozzle.Object.Id;
            int want = level.correctcolorscheck[level.playerIndex];
            int pick = want >= 1 && want <= 10 && _rng.NextDouble() >= WrongColourChance ? want : _rng.Next(1, 11);
            if (TapObject(h.Buttons.CreamColours[pick - 1], 10)) return;
        }
        if (Visible(h.Buttons.Spatula)) { TapObject(h.Buttons.Spatula, 60); return; }
        if (!nozzle.isMoving) { _wait = 5; return; }
        var guides = nozzle.colliders.Transform.Children.Where(c => !c.Object.IsPendingDestroy).Select(c => c.Position).ToList();
        var cam = s.MainCamera!;
        if (guides.Count > 0 && FixedHand is { } fixedHand)
        {
            _hand = fixedHand;
            // Guides left after the trace (a dot the nozzle did not reach) are finished the hand's way: a gappy hand
            // only dots them, so no cream fills its gap; any other drags over them carefully.
            bool again = _tracedFor == nozzle.Object.Id;
            _tracedFor = nozzle.Object.Id;
            var moves = again && fixedHand == Hand.Gappy ? guides.Select(g => new HandMove(new[] { g }, true)).ToList()
                : HandTrace.For(again ? Hand.Careful : fixedHand, guides, _handRng);
            foreach (var move in moves)
            {
                if (move.Dot) { DotAt(PipingAim.ScreenPointFor(cam, move.Points[0], Pointer)); continue; }
                Drag(move.Points.Select(g => PipingAim.ScreenPointFor(cam, g, Pointer)).ToList(), 9f);
                // A hand takes a moment to come down again: lifted for a frame only, the cream would go on in one
                // stroke across the cake to where it comes down.
                Lifted(6);
            }
        }
        else if (guides.Count > 0)
        {
            if (_handFor != nozzle.Object.Id)
            {
                _handFor = nozzle.Object.Id;
                double roll = _handRng.NextDouble();
                _hand = roll < ScribbleChance ? Hand.Scribble : roll < ScribbleChance + WobblyChance ? Hand.Wobbly : Hand.Careful;
            }
            var pts = StrokePlan.For(_hand, guides, _handRng).Select(g => PipingAim.ScreenPointFor(cam, g, Pointer)).ToList();
            Drag(pts, 9f);
        }
        else
        {
            // Covered: a small swirl inside the piping area opens the tools.
            var c = PipingAim.ScreenPointFor(cam, nozzle.Transform.Position, Pointer);
            Drag(new[] { c, c + new Vector2(14, 6), c + new Vector2(-6, 12), c }, 4f);
        }
    }

    private void TapClose(SceneObject panel, SceneObject close)
    {
        if (Visible(panel)) Tap(close.RequireComponent<UIRect>().ScreenRect.Center, 20);
    }
}
