using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Levels;
using Frosting.Game.Cream;
using Frosting.Game.Stencil;

namespace Frosting.Game.Artwork;

/// <summary>What a finished cake looks like: the level's own cake and its decorations in the expected colours, built
/// by the same code and with the same materials the level uses, so the reference picture cannot disagree with it.</summary>
public static class ReferenceArt
{
    public readonly record struct Item(Mesh Mesh, Matrix4x4 World, Material Material)
    {
        public Color Colour => Material.Color;
    }

    /// <summary>A small scene to photograph: the items, a camera looking at them, and the card behind them.</summary>
    public sealed record Picture(Scene Scene, Camera Camera, int Size, Vector4 Background, Vector4 Ring, IReadOnlyList<Item> Items);

    public static List<Item> FinishedCake(LevelData data)
    {
        var items = new List<Item>
        {
            new(Art.Stand(data.Cake), Matrix4x4.Identity, Materials.Board(data.Cake)),
            new(Art.Cake(data.Cake), Matrix4x4.Identity, Materials.Sponge(data.Cake)),
            new(Art.Beads(data.Cake), Matrix4x4.Identity, Materials.Frosting()),
        };
        // The finished band of each nozzle, made by the icing path mesh exactly as at the end of the level.
        var scene = new Scene();
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var road = Band(scene, data.Nozzles[n].Anchors.Select(a => new Vector3(a.X, Art.TopY + 0.19f, a.Y)).ToList(), data.Nozzles[n].Closed);
            items.Add(new Item(road.BuiltMesh!, Matrix4x4.Identity, Materials.PipedCream(data.Nozzles[n].ExpectedColor)));
        }
        return items;
    }

    /// <summary>The customer's picture of a level: its finished cake seen from above and in front.</summary>
    /// <summary>An icing band built on its own, as the level's decoration builds it: through the anchors, 0.3 to either
    /// side and 0.17 deep, flat or in a cream's cross-section.</summary>
    public static RoadMeshGenerator Band(Scene scene, List<Vector3> anchors, bool closed, CreamShape? shape = null)
    {
        var o = scene.CreateObject("decoration");
        var path = o.AddComponent<PathCreator>();
        path.Bezier = BezierPath.Through(anchors, closed);
        path.Spacing = 0.2f;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var road = o.AddComponent<RoadMeshGenerator>();
        road.roadWidth = 0.3f;
        road.thickness = 0.17f;
        road.meshHolder = o;
        road.CrossSection = shape;
        road.Start();
        return road;
    }

    public static Picture LevelPicture(LevelData data) =>
        Photograph(FinishedCake(data), 320, new Vector3(0, Art.TopY + 16, -9.5f), new Vector3(0, Art.TopY - 0.6f, 0), 36,
            Palette.Rgba(255, 252, 248), Palette.Rgba(250, 214, 226));

    /// <summary>A shop item's icon: its nozzle model upright, in the material the nozzle gets in the level.</summary>
    public static Picture ShopIcon(int item)
    {
        // Nozzle models carry a fixed world rotation; render them with it so they stand upright.
        var world = Matrix4x4.CreateFromQuaternion(Rotation.Euler(180, 0, 90)) * Matrix4x4.CreateRotationY(0.5f);
        var items = new List<Item> { new(Art.NozzleBall(item), world, Materials.Make("nozzle " + item, Color.White, 0.85f)) };
        return Photograph(items, 192, new Vector3(0, 2.4f, -4.2f), new Vector3(0, 1.35f, 0), 36,
            Palette.Rgba(255, 248, 240), Palette.Rgba(255, 222, 232));
    }

    private static Picture Photograph(List<Item> items, int size, Vector3 eye, Vector3 target, float fov, Vector4 background, Vector4 ring)
    {
        var scene = new Scene();
        foreach (var item in items)
        {
            var o = scene.CreateObject(item.Mesh.Name);
            Matrix4x4.Decompose(item.World, out var scale, out var rotation, out var position);
            o.Transform.LocalScale = scale;
            o.Transform.Rotation = rotation;
            o.Transform.Position = position;
            o.AddComponent<MeshFilter>().SharedMesh = item.Mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = item.Material;
        }
        var camObj = scene.CreateObject("picture camera");
        camObj.Transform.Position = eye;
        camObj.Transform.Rotation = Rotation.LookRotation(target - eye, Vector3.UnitY);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClip = 0.5f;
        cam.FarClip = 200;
        return new Picture(scene, cam, size, background, ring, items);
    }
}
