using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Flow;

namespace Frosting.Game.Nozzle;

/// <summary>A soft ring on the cake where a mouse's cream would land, shown while the button is up and the nozzle may
/// pipe, so the player sees the spot before pressing. A finger needs none: the nozzle shows beyond it.</summary>
public sealed class AimRing : GameBehaviour
{
    /// <summary>Height of the ring above the cake top, enough not to flicker into it.</summary>
    public const float Lift = 0.015f;

    /// <summary>The ring itself (a child), switched on and off.</summary>
    public SceneObject ring = null!;

    [NotCloned] private SceneObject? _level;
    [NotCloned] private BoxCollider? _area;

    public bool Showing => ring.ActiveSelf;

    public override void Update()
    {
        var at = Spot();
        if (at is { } p) ring.Transform.Position = p + new Vector3(0, Lift, 0);
        bool show = at.HasValue;
        if (ring.ActiveSelf != show) ring.SetActive(show);
    }

    /// <summary>Where the ring goes this frame, or null when it is not to be seen.</summary>
    private Vector3? Spot()
    {
        var levelObject = HandlesOrNull?.LevelManager.selectedLevel;
        // A cake no longer selected is let go at once, whatever the pointer does, not when the mouse next aims at the
        // new one: the cache must not keep a finished cake alive while the next one waits for its tap.
        if (!ReferenceEquals(levelObject, _level)) { _level = null; _area = null; }
        var input = Input;
        if (input.PointerIsTouch || input.GetMouseButton(0) || input.TouchCount > 0) return null;
        var cam = Scene.MainCamera;
        if (cam == null || levelObject == null || levelObject.IsPendingDestroy) return null;
        var nozzle = levelObject.GetComponent<Level>()?.selectedplayer;
        if (nozzle == null || !nozzle.isMoving || nozzle.finishedPath || !nozzle.Enabled) return null;
        var pointer = input.PrimaryPointer;
        if (Scene.UI.IsPointerOverUI(pointer)) return null;
        var p = PointerAim.OnPlane(cam, pointer, nozzle.Transform.Position.Y);
        if (p is not { } spot || !OnPipingArea(levelObject, spot)) return null;
        return spot;
    }

    // Where the nozzle can lay cream: the level's piping area.
    private bool OnPipingArea(SceneObject level, Vector3 p)
    {
        if (_level == null)
        {
            _level = level;
            _area = level.Transform.Find("pipingarea")?.Object.GetComponent<BoxCollider>();
        }
        if (_area == null) return false;
        var b = _area.WorldBounds;
        return p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z;
    }
}
