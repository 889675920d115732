using Frosting.Game.Artwork;
using Frosting.Game.Bot;
using Frosting.Game.Composition;
using Frosting.Game.Levels;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Decoration;

namespace Frosting.Game.Artwork;

/// <summary>What a finished cake looks like: the level's own cake and its decorations in the expected colours, built
/// by the same code the level uses, so the reference picture cannot disagree with the level.</summary>
public static class ReferenceArt
{
    public readonly record struct Item(Mesh Mesh, Matrix4x4 World, Color Colour);

    public static List<Item> FinishedCake(LevelData data)
    {
        var items = new List<Item>
        {
            new(Art.Stand(data.Cake), Matrix4x4.Identity, data.Cake.Board),
            new(Art.Cake(data.Cake), Matrix4x4.Identity, data.Cake.Color),
            new(Art.Beads(data.Cake), Matrix4x4.Identity, Color.Rgb(255, 252, 250)),
        };
        // The finished band of each nozzle, made by the icing path mesh exactly as at the end of the level.
        var scene = new Scene();
        for (int n = 0; n < data.Nozzles.Count; n++)
        {
            var o = scene.CreateObject("decoration");
            var path = o.AddComponent<PathCreator>();
            path.Bezier = BezierPath.Through(data.Nozzles[n].Anchors.Select(a => new Vector3(a.X, Art.TopY + 0.19f, a.Y)).ToList(), data.Nozzles[n].Closed);
            path.Spacing = 0.2f;
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
            var road = o.AddComponent<RoadMeshGenerator>();
            road.roadWidth = 0.3f;
            road.thickness = 0.17f;
            road.meshHolder = o;
            road.Start();
            items.Add(new Item(road.BuiltMesh!, Matrix4x4.Identity, Art.CreamColour(data.Nozzles[n].ExpectedColor)));
        }
        return items;
    }
}
