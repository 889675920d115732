using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;
using Frosting.Game.Settings;

namespace Frosting.Game.Nozzle;

/// <summary>Near the end of a nozzle's line, markers float above every guide area it has still to cover, so the last
/// few are found at a glance instead of hunted for under the cream. They pulse softly; with reduced motion they hold
/// still, but are shown all the same.</summary>
public sealed class GuideBeacons : GameBehaviour
{
    /// <summary>Share of the guide areas covered after which the rest are marked.</summary>
    public const float ShowAfter = 0.9f;
    /// <summary>Height above the guide's centre (the cake top): clear of the tallest fresh cream.</summary>
    public const float Height = 0.6f;
    public const float PulsePeriod = 0.9f, PulseAmount = 0.3f;
    /// <summary>Radius of a marker at rest (world units): a little smaller than the cream is wide.</summary>
    public const float MarkerRadius = 0.18f;

    /// <summary>What each marker looks like; copied as more markers are needed.</summary>
    public SceneObject model = null!;

    [NotCloned] private readonly List<SceneObject> _markers = new();
    [NotCloned] private int _shown;

    /// <summary>Markers shown this frame.</summary>
    public int Shown => _shown;
    public SceneObject Marker(int i) => _markers[i];

    public override void Update()
    {
        int n = 0;
        var h = HandlesOrNull;
        var nozzle = h?.LevelManager.selectedLevel?.GetComponent<Level>()?.selectedplayer;
        if (nozzle != null && !nozzle.finishedPath && !nozzle.PaintActive && nozzle.Enabled && nozzle.totalchildcollider > 0
            && nozzle.colliders.ActiveInHierarchy && nozzle.colcount / nozzle.totalchildcollider > ShowAfter)
        {
            float scale = h!.Settings.ReducedMotion
                ? 1
                : 1 + PulseAmount * (0.5f + 0.5f * MathF.Sin(MathF.Tau * Time.TimeSinceStart / PulsePeriod));
            var guides = nozzle.colliders.Transform;
            for (int i = 0; i < guides.ChildCount; i++)
            {
                var g = guides.GetChild(i);
                if (g.Object.IsPendingDestroy || !g.Object.ActiveSelf) continue;
                var m = MarkerAt(n++);
                m.Transform.Position = g.Position + new Vector3(0, Height, 0);
                m.Transform.LocalScale = new Vector3(scale);
                if (!m.ActiveSelf) m.SetActive(true);
            }
        }
        for (int i = n; i < _markers.Count; i++)
            if (_markers[i].ActiveSelf) _markers[i].SetActive(false);
        _shown = n;
    }

    private SceneObject MarkerAt(int i)
    {
        while (_markers.Count <= i)
        {
            var m = Scene.Instantiate(model, Transform);
            m.Name = "guide marker";
            m.SetActive(false);
            _markers.Add(m);
        }
        return _markers[i];
    }
}
