using Frosting.Game.Artwork;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Composition;

/// <summary>Small helpers for laying out the canvas in code.</summary>
public sealed class UiKit(Scene scene)
{
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color PanelColour = Palette.Panel;
    public static readonly Color Accent = Palette.Accent;
    public static readonly Color AccentDark = Palette.AccentDark;
    public static readonly Color Good = Palette.Good;
    public static readonly Color Dim = Palette.Dim;

    public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        r.SetAnchored(anchor, offset);
        return o;
    }

    public SceneObject Stretch(string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    public UIImage Image(SceneObject o, Color colour, float radius = 0, string? sprite = null, bool raycast = true)
    {
        var img = o.AddComponent<UIImage>();
        img.Color = colour;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        if (sprite != null) img.Sprite = scene.Assets.Load<Sprite>(sprite);
        return img;
    }

    public UIText Text(SceneObject o, string text, float size, Color colour, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    public UIText Label(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize,
        Color? colour = null, TextAlign align = TextAlign.Center, bool bold = true) =>
        Text(Rect(name, parent, anchor, offset, size), text, fontSize, colour ?? Ink, align, bold);

    /// <summary>A rounded button with an optional icon and caption. A button the game's rules bind to a handler by
    /// name gets <paramref name="target"/> and <paramref name="method"/>; one of our own gets <paramref name="onClick"/>.</summary>
    public SceneObject Button(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color colour,
        string? caption = null, string? icon = null, Component? target = null, string? method = null, bool passButton = false, float fontSize = 26,
        Action? onClick = null)
    {
        var o = Rect(name, parent, anchor, offset, size);
        Image(o, colour, MathF.Min(size.X, size.Y) * 0.3f);
        var b = o.AddComponent<UIButton>();
        if (target != null && method != null) b.Bind(target, method, passButton);
        if (onClick != null) b.AddListener(onClick);
        if (icon != null)
        {
            float s = MathF.Min(size.X, size.Y) * 0.72f;
            var ic = Rect(name + " icon", o, new Vector2(caption == null ? 0.5f : 0f, 0.5f), new Vector2(caption == null ? 0 : s * 0.5f + 8, 0), new Vector2(s, s));
            Image(ic, Color.White, 0, icon, raycast: false);
        }
        if (caption != null)
        {
            float left = icon == null ? 0 : MathF.Min(size.X, size.Y) * 0.36f;
            var t = Rect(name + " caption", o, new Vector2(0.5f, 0.5f), new Vector2(left, 0), new Vector2(size.X - left * 2, size.Y));
            Text(t, caption, fontSize, Color.White);
        }
        return o;
    }

    /// <summary>A rounded pill with a coin icon and a number: the coin totals on the main screen, shop and key panel.</summary>
    public (SceneObject Icon, UIText Label) CoinPill(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Color colour,
        string iconName = "coin icon", string labelName = "coin count")
    {
        var pill = Rect(name, parent, anchor, offset, new Vector2(170, 52));
        Image(pill, colour, 26, raycast: false);
        var icon = Rect(iconName, pill, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(44, 44));
        Image(icon, Color.White, 0, Sprites.Coin, raycast: false);
        var label = Label(labelName, pill, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(110, 44), "0", 30);
        return (icon, label);
    }

    /// <summary>A full-screen dimmed panel (which also keeps taps from the game behind it) with a centred card.</summary>
    public (SceneObject Panel, SceneObject Card) Modal(string name, SceneObject canvas, Vector2 cardSize)
    {
        var panel = Stretch(name, canvas);
        panel.AddComponent<Ui.ModalPanel>();
        Image(panel, Dim);
        var card = Rect("card", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        Image(card, PanelColour, 40);
        panel.AddComponent<Ui.CardFit>().card = card;
        return (panel, card);
    }

    /// <summary>Binds a button to a handler by name, as the game's rules bind theirs.</summary>
    public void Bind(SceneObject button, Component target, string method, bool passButton = false) =>
        button.RequireComponent<UIButton>().Bind(target, method, passButton);

    /// <summary>Our own buttons call their handler directly; it runs after any handler bound by name.</summary>
    public static void OnClick(SceneObject button, Action handler) => button.RequireComponent<UIButton>().AddListener(handler);
}
