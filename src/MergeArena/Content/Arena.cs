using System.Numerics;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;

namespace MergeArena.Content;

/// <summary>The arena's layout: where the ground, the board cells and the enemy side stand.</summary>
public static class Arena
{
    public const int CellLayer = 8;
    public const int GroundLayer = 9;
    public const int Rows = 3, Columns = 5;
    public const float CellSpacing = 2.1f;
    public const float CellSize = 1.8f;
    /// <summary>z of the front row (nearest the enemy); the rows step back towards the camera.</summary>
    public const float FrontRowZ = -1.6f;
    /// <summary>The line between the two halves.</summary>
    public const float MidZ = 1.6f;

    /// <summary>Centre of board cell <paramref name="index"/>: cells 0..4 form the front row, 10..14 the back row.</summary>
    public static Vector3 CellCenter(int index)
    {
        int row = index / Columns, col = index % Columns;
        return new Vector3((col - (Columns - 1) / 2f) * CellSpacing, 0f, FrontRowZ - row * CellSpacing);
    }

    public static GameObject Prim(string name, PrimitiveShape shape, Color color, Vector3 pos, Vector3 scale, Transform parent = null, bool wires = false)
    {
        var g = new GameObject(name);
        if (parent != null) g.transform.SetParent(parent, false);
        g.transform.localPosition = pos;
        g.transform.localScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.shape = shape; r.color = color; r.wires = wires;
        return g;
    }

    public static Camera BuildCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 52f;
        c.backgroundColor = Palette.Sky;
        // Framed so that the far side's units, with their bars and coin popups, stand below the
        // controls across the top of the screen, and the board above the buy controls.
        cam.transform.position = new Vector3(0f, 15.5f, -20.5f);
        cam.transform.LookAt(new Vector3(0f, 0f, 3.75f));
        return c;
    }

    /// <summary>Ground, river, enemy sand, trees and stones; returns the ground object that pointer rays hit.</summary>
    public static GameObject BuildGround(out GameObject[] variants)
    {
        var root = new GameObject("Arena");
        var ground = Prim("Ground", PrimitiveShape.Cube, Palette.Grass, new Vector3(0, -0.25f, -1f), new Vector3(15f, 0.5f, 32f), root.transform);
        ground.layer = GroundLayer;
        var col = ground.AddComponent<BoxCollider>();
        col.size = Vector3.One;

        // Ground variants: stripes of two shades on the player's half, sand on the enemy half.
        variants = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var stripe = Prim("GroundVariant" + i, PrimitiveShape.Cube, i % 2 == 0 ? Palette.GrassDark : Palette.Grass,
                new Vector3(0, 0.005f, -3.2f - i * 2.4f), new Vector3(14.8f, 0.01f, 1.2f), root.transform);
            variants[i] = stripe;
        }
        Prim("EnemySand", PrimitiveShape.Cube, Palette.Sand, new Vector3(0, 0.01f, 8.8f), new Vector3(14.8f, 0.02f, 13.2f), root.transform);
        Prim("EnemySandEdge", PrimitiveShape.Cube, Palette.SandDark, new Vector3(0, 0.015f, 2.35f), new Vector3(14.8f, 0.02f, 0.3f), root.transform);
        Prim("River", PrimitiveShape.Cube, Palette.River, new Vector3(0, 0.02f, MidZ), new Vector3(14.8f, 0.03f, 1.0f), root.transform);

        // Scenery along the sides frames the field without hiding the units.
        for (int i = 0; i < 6; i++)
        {
            float z = -10f + i * 4.4f;
            foreach (float x in new[] { -7.2f, 7.2f })
            {
                var tree = new GameObject("Tree");
                tree.transform.SetParent(root.transform, false);
                tree.transform.localPosition = new Vector3(x + (i % 2 == 0 ? 0.2f : -0.2f), 0, z);
                Prim("Trunk", PrimitiveShape.Cylinder, Palette.Wood, new Vector3(0, 0.6f, 0), new Vector3(0.35f, 1.2f, 0.35f), tree.transform);
                Prim("Crown", PrimitiveShape.Sphere, i % 2 == 0 ? Palette.Leaf : Palette.GrassDark, new Vector3(0, 1.6f, 0), new Vector3(1.5f, 1.4f, 1.5f), tree.transform);
            }
        }
        for (int i = 0; i < 4; i++)
            Prim("Stone", PrimitiveShape.Sphere, Palette.Stone, new Vector3(-5.8f + i * 3.9f, 0.1f, 13.4f), new Vector3(0.9f, 0.45f, 0.7f), root.transform);
        return ground;
    }

    /// <summary>Height of a cell's anchor and of a dragged unit group above the ground.</summary>
    public const float AnchorHeight = 0.5f;
    /// <summary>Top of a cell's tile: where the board's units stand.</summary>
    public const float TileTop = 0.12f;

    /// <summary>
    /// The visible tile of board cell <paramref name="index"/> under <paramref name="cell"/>, and
    /// the cell's pickable slab: its collider on the cell layer and its own renderer, the drop
    /// highlight, off until the cell is a drop target. Returns the slab.
    /// </summary>
    public static GameObject BuildCellBase(int index, Transform cell, bool showNumber)
    {
        Prim("Tile", PrimitiveShape.Cube, Palette.Tile, new Vector3(0, 0.06f, 0), new Vector3(CellSize, 0.12f, CellSize), cell, wires: true);
        Prim("TileEdge", PrimitiveShape.Cube, Palette.TileEdge, new Vector3(0, 0.02f, 0), new Vector3(CellSize + 0.16f, 0.06f, CellSize + 0.16f), cell);
        var slab = new GameObject($"cadre ({index})");
        slab.transform.SetParent(cell, false);
        slab.transform.localPosition = new Vector3(0, 0.15f, 0);
        slab.transform.localScale = new Vector3(CellSize + 0.1f, 0.06f, CellSize + 0.1f);
        slab.layer = CellLayer;
        var col = slab.AddComponent<BoxCollider>();
        // in the slab's own (scaled) units: the full cell footprint, a little taller than the tile
        col.size = new Vector3((CellSize + 0.3f) / (CellSize + 0.1f), 4f, (CellSize + 0.3f) / (CellSize + 0.1f));
        var hl = slab.AddComponent<MeshRenderer>();
        hl.shape = PrimitiveShape.Cube;
        hl.color = Palette.Highlight;
        hl.enabled = false;
        if (showNumber) WorldLabel(cell, "Number", index.ToString(), new Vector3(0, 0.9f, -0.7f), 44, Palette.Ink, 0.012f);
        return slab;
    }

    /// <summary>A label in the 3D scene that always faces the camera.</summary>
    public static Text WorldLabel(Transform parent, string name, string text, Vector3 localPos, int fontSize, Color color, float unitsPerPixel = 0.01f, float width = 160, float height = 60)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = localPos;
        var canvas = g.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldUnitsPerPixel = unitsPerPixel;
        canvas.worldSize = new Vector2(width, height);
        g.AddComponent<CameraRotateCanvas>();
        var t = UiKit.FillLabel(g.transform, "Text", text, fontSize, color, outline: true);
        return t;
    }
}
