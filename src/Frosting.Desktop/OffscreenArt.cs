using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using E = Frosting.Engine;
using N = System.Numerics;

namespace Frosting.Desktop;

/// <summary>Pictures rendered from the 3D art at start-up: each level's finished cake and each shop item.</summary>
public sealed class OffscreenArt(GraphicsDevice gd, CanvasRenderer canvas)
{
    private readonly BasicEffect _fx = new(gd) { LightingEnabled = true, VertexColorEnabled = true };

    private Texture2D Render(int size, IEnumerable<(E.Mesh Mesh, N.Matrix4x4 World, E.Color Colour)> items, N.Vector3 eye, N.Vector3 target,
        float fov, N.Vector4 background, N.Vector4 ring)
    {
        // Pictures may be made in the middle of a frame: put the frame's target back afterwards.
        var previous = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        using var rt = new RenderTarget2D(gd, size, size, false, SurfaceFormat.Color, DepthFormat.Depth24, 4, RenderTargetUsage.PreserveContents);
        gd.SetRenderTarget(rt);
        gd.Clear(Microsoft.Xna.Framework.Color.Transparent);
        // A soft round backdrop so the picture reads as a card.
        var back = new Painter(size, size);
        back.Fill(Painter.Circle(0.5f, 0.5f, 0.49f), Painter.Radial(0.5f, 0.4f, 0.7f, background, ring));
        using (var tex = canvas.ToTexture(back))
        using (var sb = new SpriteBatch(gd))
        {
            sb.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            sb.Draw(tex, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
            sb.End();
        }
        gd.DepthStencilState = DepthStencilState.Default;
        gd.RasterizerState = RasterizerState.CullCounterClockwise;
        gd.BlendState = BlendState.Opaque;
        _fx.EnableDefaultLighting();
        _fx.AmbientLightColor = new Vector3(0.45f, 0.42f, 0.44f);
        _fx.PreferPerPixelLighting = false;
        _fx.View = SceneRenderer.ViewOf(LookFrom(eye, target));
        _fx.Projection = Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(fov), 1, 0.5f, 200);
        foreach (var (mesh, world, colour) in items)
        {
            var verts = SceneRenderer.CpuVertices(mesh);
            _fx.World = SceneRenderer.ToXna(world);
            _fx.DiffuseColor = new Vector3(Math.Clamp(colour.R, 0, 1), Math.Clamp(colour.G, 0, 1), Math.Clamp(colour.B, 0, 1));
            _fx.EmissiveColor = new Vector3(0.06f);
            _fx.SpecularColor = new Vector3(0.25f);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                if (tris.Length == 0) continue;
                foreach (var pass in _fx.CurrentTechnique.Passes)
                {
                    pass.Apply();
                    gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, verts, 0, verts.Length, tris, 0, tris.Length / 3);
                }
            }
        }
        gd.SetRenderTargets(previous);
        gd.Viewport = viewport;
        var data = new Microsoft.Xna.Framework.Color[size * size];
        rt.GetData(data);
        var result = new Texture2D(gd, size, size);
        result.SetData(data);
        return result;
    }

    /// <summary>A camera's world placement in the engine's left-handed world: at <paramref name="eye"/>, its +z toward
    /// <paramref name="target"/>, y up.</summary>
    private static N.Matrix4x4 LookFrom(N.Vector3 eye, N.Vector3 target)
    {
        var forward = N.Vector3.Normalize(target - eye);
        var right = N.Vector3.Normalize(N.Vector3.Cross(N.Vector3.UnitY, forward));
        var up = N.Vector3.Cross(forward, right);
        return new N.Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, eye.X, eye.Y, eye.Z, 1);
    }

    public Texture2D LevelPicture(LevelData level)
    {
        var items = ReferenceArt.FinishedCake(level).Select(x => (x.Mesh, x.World, x.Colour));
        return Render(320, items, new N.Vector3(0, Art.TopY + 16, -9.5f), new N.Vector3(0, Art.TopY - 0.6f, 0), 36,
            Painter.Rgb(255, 252, 248), Painter.Rgb(250, 214, 226));
    }

    public Texture2D ShopIcon(int item)
    {
        // Nozzle models carry a fixed world rotation; render them with it so they stand upright.
        var world = N.Matrix4x4.CreateFromQuaternion(E.Rotation.Euler(180, 0, 90)) * N.Matrix4x4.CreateRotationY(0.5f);
        var items = new[] { (Art.NozzleBall(item), world, E.Color.White) };
        return Render(192, items, new N.Vector3(0, 2.4f, -4.2f), new N.Vector3(0, 1.35f, 0), 36,
            Painter.Rgb(255, 248, 240), Painter.Rgb(255, 222, 232));
    }

    /// <summary>Renders a level picture or shop icon named like the game's sprites, or null for other names.</summary>
    public Texture2D? Make(string name, IReadOnlyList<LevelData> levels)
    {
        const string level = "ref/level-", item = "ShopItems/icon-";
        if (name.StartsWith(level, StringComparison.Ordinal) && int.TryParse(name[level.Length..], out int l) && l >= 0 && l < levels.Count)
            return LevelPicture(levels[l]);
        if (name.StartsWith(item, StringComparison.Ordinal) && int.TryParse(name[item.Length..], out int n) && n is >= 0 and < 9)
            return ShopIcon(n);
        return null;
    }
}
