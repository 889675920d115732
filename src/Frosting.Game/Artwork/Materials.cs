using Frosting.Engine;
using Frosting.Game.Levels;

namespace Frosting.Game.Artwork;

/// <summary>The materials a cake is drawn with, made in one place for the level and for its picture, so the picture
/// gets the cake's own colours and shine.</summary>
public static class Materials
{
    public static Material Make(string name, Color colour, float smoothness = 0.4f)
    {
        var m = new Material("Standard") { Name = name };
        m.SetColor("_Color", colour);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    public static Material Board(CakeData cake) => Make("board", cake.Board, 0.5f);
    public static Material Sponge(CakeData cake) => Make("sponge", cake.Color, 0.35f);
    public static Material Frosting() => Make("frosting", Palette.Frosting, 0.7f);
    /// <summary>The revealed icing band before any colour is picked.</summary>
    public static Material Icing() => Make("icing", Color.Rgb(255, 250, 245), 0.6f);

    /// <summary>The icing band in cream code <paramref name="code"/>, as the colour chooser paints it: the code's
    /// colour, fully smooth.</summary>
    public static Material PipedCream(int code) => Make("cream " + code, Palette.Cream(code), 1f);
    public const float PipedCreamSmoothness = 1f;
}
