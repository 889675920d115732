using System.Numerics;
using Frosting.Engine;

/// <summary>The fuzzer's hands: random presses, moves and jumps of the pointer, taps on whatever button is showing,
/// second fingers, window size changes and held keys.</summary>
sealed class RandomInput(Random rng, HeadlessHost host)
{
    private readonly PointerTouchMapper _finger = new(0);
    private readonly List<Touch> _second = new();
    private Vector2 _p = new(640, 360);
    private bool _down;

    /// <summary>Lets go of everything, as when the bot takes over.</summary>
    public void Lift()
    {
        _down = false;
        _second.Clear();
    }

    public void Fill(InputFrame f)
    {
        var scene = host.Scene;
        f.Clear();
        switch (rng.Next(12))
        {
            case 0: _down = !_down; break;
            case 1: _p = new Vector2(rng.Next(-20, scene.Screen.Width + 20), rng.Next(-20, scene.Screen.Height + 20)); break;
            case 2 or 3: _p += new Vector2(rng.Next(-40, 41), rng.Next(-40, 41)); break;
            case 4:
                {
                    // A tap on any button on the screen.
                    var buttons = scene.Behaviours<UIButton>().Where(b => b.IsActiveAndEnabled).ToList();
                    var r = buttons.Count > 0 ? buttons[rng.Next(buttons.Count)].GetComponent<UIRect>() : null;
                    if (r != null) { _p = r.ScreenRect.Center; _down = true; }
                    break;
                }
            case 5: _second.Add(new Touch(1 + _second.Count, new Vector2(rng.Next(0, 1280), rng.Next(0, 720)), TouchPhase.Began)); break;
            case 6: _second.Clear(); break;
            case 7: if (rng.Next(40) == 0) host.Resize(rng.Next(320, 2600), rng.Next(240, 1500)); break;
            case 8: if (rng.Next(20) == 0) f.KeysHeld.Add((Key)rng.Next(0, 15)); break;
        }
        f.PointerPosition = _p;
        f.MouseHeld[0] = _down;
        var t = _finger.Next(_down, _p);
        f.MouseDown[0] = t?.Phase == TouchPhase.Began;
        f.MouseUp[0] = t?.Phase == TouchPhase.Ended;
        if (t != null) f.Touches.Add(t.Value);
        for (int i = 0; i < _second.Count; i++) { f.Touches.Add(_second[i]); _second[i] = _second[i] with { Phase = TouchPhase.Stationary }; }
    }
}
