using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Composition;
using Frosting.Game.Overlay;

namespace Frosting.Game.Customer;

/// <summary>Keeps the customer's wish bubble in the free strip between the cake colours and the cake, so it never
/// covers the cake or its stencil. Where that strip is too narrow (a squarish window) the bubble's card is not drawn.</summary>
public sealed class BubblePlacer : GameBehaviour
{
    /// <summary>The right edge of the cake colour column, in canvas units from the left.</summary>
    public float leftColumn = 126;
    public float margin = 12;
    public float heightFromTop = 330;
    /// <summary>The cake colours' group, when it is known: the bubble stays right of it.</summary>
    public UIRect? column;
    /// <summary>The bubble's card, the part moved and left undrawn.</summary>
    public SceneObject? card;

    public bool Fits { get; private set; } = true;

    public override void Update()
    {
        var inner = card;
        if (inner == null || !inner.ActiveSelf) return;
        var rect = GetComponent(inner, ref innerRect);
        if (rect == null) return;
        float s = Transform.LossyScale.X;
        var cake = CakeOnScreen.Bounds(Scene);
        float left = leftColumn * s, right = (cake?.X ?? Scene.Screen.Width) - margin * s;
        // Where the cake colours lie in a row low down instead of in a column, the bubble keeps clear of them only if
        // it would come down to them.
        if (column != null && column.Object.ActiveInHierarchy)
        {
            var c = column.ScreenRect;
            float y0 = Scene.Screen.Height - heightFromTop * s - rect.Height * s / 2;
            left = c.Y + c.Height + margin * s < y0 ? margin * s : c.X + c.Width + margin * s;
        }
        float w = rect.Width * s;
        bool fits = right - left >= w;
        if (fits)
        {
            float y = Scene.Screen.Height - heightFromTop * s;
            // Below the customer where they stand in its way (a short window), if there is room under them.
            var seen = Customer();
            float x = (left + right) / 2, half = rect.Height * s / 2;
            if (seen is { } c && c.X < x + w / 2 && c.X + c.Width > x - w / 2 && c.Y < y + half && c.Y + c.Height > y - half)
            {
                y = c.Y - margin * s - half;
                fits = y - half >= margin * s;
            }
            if (fits) Transform.Position = new Vector3(x, y, Transform.Position.Z);
        }
        if (fits == Fits) return;
        Fits = fits;
        foreach (var g in inner.GetComponentsInChildren<UIGraphic>()) g.Enabled = fits;
    }

    [NotCloned] private UIRect? innerRect;
    // Scratch lists, emptied after each use: a finished cake's customer must not be held here once the cake is gone.
    [NotCloned] private readonly List<SceneObject> _body = new();
    [NotCloned] private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Where the customer's body (not the hearts above them) is on screen now.</summary>
    private ScreenRect? Customer()
    {
        var cam = Scene.MainCamera;
        // The customer first in the scene: while the next cake glides in, the one leaving.
        var customer = (Handles.Leaving ?? Handles.Level)?.Customer;
        if (cam == null || customer == null || !customer.ActiveInHierarchy) return null;
        _renderers.Clear();
        customer.GetComponentsInChildren(_renderers, includeInactive: false);
        _body.Clear();
        foreach (var r in _renderers)
            if (r.Object.Transform.Parent?.Object.Name != "hearts") _body.Add(r.Object);
        var seen = CakeOnScreen.Project(cam, _body);
        _renderers.Clear();
        _body.Clear();
        return seen;
    }
}
