/*
 * Lays out the static surroundings of the course in one call: a floor with a collider, then a
 * start pad and side blocks that are visuals only. Build hands back the materials of the blocks
 * and the floor so a caller can recolour them later, and registers each block's transform with the
 * Scenery component.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Course;

/// <summary>The ground under the course, the start pad and the blocks along its sides.</summary>
internal static class CourseBuilder
{
    public const int SceneryPairs = 14;

    /// <summary>Builds the course; returns the material of the scenery, which the theme recolours, and the floor's.</summary>
    public static Material Build(Scene scene, out Material floorMaterial)
    {
        // Wide and long enough that every miss ends on it, however far the chain has gone.
        var floor = scene.CreateObject(SceneNames.Floor);
        var floorSize = new Vector3(400f, 1f, 40000f);
        // Half the 1-unit thickness below FloorY puts the top face exactly at FloorY; along z the
        // floor runs from -50 to 39950.
        floor.Transform.Position = new Vector3(-3.53f, BasketTemplates.FloorY - 0.5f, floorSize.Z / 2 - 50f);
        floor.AddComponent<BoxCollider>().Size = floorSize;
        var floorLook = BasketTemplates.Visual(scene, floor, "FloorMesh", Assets.UnitBox, Palette.Floor, Vector3.Zero);
        // Only the visual child is scaled; the collider's object keeps scale 1, since its size is
        // already in full units.
        floorLook.Transform.LocalScale = floorSize;
        floorMaterial = floorLook.GetComponent<MeshRenderer>()!.Material!;

        var pad = scene.CreateObject("StartPad");
        pad.Transform.Position = ThrowablesBuilder.StartPoint - new Vector3(0, Assets.BallRadius + 0.1f, 0);
        BasketTemplates.Visual(scene, pad, "StartPadMesh", Assets.StartPad, Palette.StartPad, Vector3.Zero);
        var padPost = BasketTemplates.Visual(scene, pad, "StartPadPost", Assets.Post, Palette.Post, new Vector3(0, -1.1f, 0));
        padPost.Transform.LocalScale = new Vector3(1.3f, 2f, 1.3f);

        // One material is shared by all the blocks, so a single recolour reaches them all.
        var sceneryMaterial = new Material("mat", Palette.Scenery);
        var strip = scene.CreateObject("Scenery").AddComponent<Scenery>();
        for (int i = 0; i < SceneryPairs; i++)
        {
            float z = -6f + i * strip.Spacing;
            for (int side = -1; side <= 1; side += 2)
            {
                // Adding 11 keeps the remainder from going negative: i = 0, side = -1 gives 8 % 5
                // = 3, so height 3.9. Heights run from 1.5 to 4.7.
                float height = 1.5f + (i * 7 + side * 3 + 11) % 5 * 0.8f;
                var block = scene.CreateObject("Block");
                block.Transform.Position = new Vector3(-3.53f + side * (6.5f + i % 3), BasketTemplates.FloorY + height / 2, z + side * 1.5f);
                block.Transform.LocalScale = new Vector3(1.6f, height, 1.6f);
                var look = block.AddComponent<MeshRenderer>();
                look.Mesh = Assets.UnitBox;
                look.Material = sceneryMaterial;
                strip.Add(block.Transform);
            }
        }
        return sceneryMaterial;
    }
}
