/*
 * Throws paper pieces up from around the object and lets them fall while it stays enabled.
 * OnEnable creates them as children and records each with its velocity and spin in _pieces, Update
 * moves them from that list, and OnDisable destroys them. Pieces are not removed one by one, even
 * once they have fallen out of view.
 */
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.LevelEnd;

/// <summary>A burst of paper confetti over the screen each time the object is shown.</summary>
public sealed class ConfettiBurst : Behaviour
{
    public int count = 90;
    [NotCloned] private readonly List<(SceneObject O, Vector2 V, float Spin)> _pieces = new();
    private static readonly Color[] Colours =
    {
        Color.Rgb(255, 120, 160), Color.Rgb(255, 210, 90), Color.Rgb(120, 210, 250), Color.Rgb(150, 230, 150),
        Color.Rgb(200, 160, 255), Color.Rgb(255, 160, 90),
    };

    public int PieceCount => _pieces.Count;

    public override void OnEnable()
    {
        // Keeps a repeated enable from adding a second set to the first.
        Clear();
        var rng = Scene.Random.NewGenerator();
        for (int i = 0; i < count; i++)
        {
            var o = Scene.CreateObject("confetti", Object);
            var r = o.AddComponent<UIRect>();
            r.Size = new Vector2(10 + rng.Next(0, 8), 16 + rng.Next(0, 10));
            var img = o.AddComponent<UIImage>();
            img.RaycastTarget = false;
            img.Color = Colours[i % Colours.Length];
            img.CornerRadius = 2;
            o.Transform.LocalPosition = new Vector3(rng.Next(-120, 120), rng.Next(-40, 60), 0);
            var v = new Vector2(rng.Next(-520, 520), rng.Next(380, 900));
            _pieces.Add((o, v, rng.Next(-400, 400)));
        }
    }

    public override void OnDisable() => Clear();

    private void Clear()
    {
        foreach (var p in _pieces) Scene.Destroy(p.O);
        _pieces.Clear();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (o, v, spin) = _pieces[i];
            // Gravity first, then drag on both axes: with dt 0.02, an upward speed of 900 becomes
            // 882, then about 866.
            v.Y -= 900 * dt;
            v *= 1 - 0.9f * dt;
            o.Transform.LocalPosition += new Vector3(v * dt, 0);
            o.Transform.LocalRotation = o.Transform.LocalRotation * Rotation.Euler(0, 0, spin * dt);
            // The tuple is a copy, so without this the speed change would be lost each frame.
            _pieces[i] = (o, v, spin);
        }
    }
}
