using Microsoft.Xna.Framework;
using Frosting.Game.Cream;

namespace Frosting.Desktop;

/// <summary>The sealed copy leaves out the faces buried under later cream: a long session lays stroke over stroke, and
/// drawing only what can be seen keeps its cream about as cheap as its top layer, whether the frame is held or drawn
/// whole (see <see cref="CreamCover"/>).</summary>
public sealed partial class CreamStrokeDrawer
{
    // What hides older cream under newer, for the sealed copy; the way the camera looked when it was sealed.
    private readonly CreamCover _cover = new();
    private Vector3 _sealedLook;

    /// <summary>Whether the sealed copy leaves out the faces buried under later cream (FROSTING_CREAM_BURIED=keep
    /// keeps them, for comparisons).</summary>
    public bool DropBuried { get; set; } = Environment.GetEnvironmentVariable("FROSTING_CREAM_BURIED") != "keep";
    /// <summary>Faces of the sealed copy left out as buried.</summary>
    public int BuriedFaces { get; private set; }

    /// <summary>Drops the buried faces among those the sealed copy gained from index <paramref name="fromIndex"/>, as
    /// seen from <paramref name="eye"/> (where the copy was sealed).</summary>
    private void LeaveOutBuried(int fromIndex, System.Numerics.Vector3 eye)
    {
        if (!DropBuried) return;
        var target = eye + new System.Numerics.Vector3(_sealedLook.X, _sealedLook.Y, _sealedLook.Z);
        int kept = _cover.DropHidden(_lean, fromIndex, _lean.IndexCount, eye, target);
        BuriedFaces += (_lean.IndexCount - kept) / 3;
        _lean.IndexCount = kept;
    }
}
