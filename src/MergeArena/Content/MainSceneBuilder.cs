using System.Numerics;
using MergeArena.Content.Art;

using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Content;

/// <summary>Lays out the arena scene "Main".</summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        var settings = GameSettings.Current;
        new GameObject("GameManager").AddComponent<GameManager>();

        Arena.BuildCamera();
        var groundRoot = Arena.BuildGround(out var variants);
        var rg = new GameObject("RandomGround").AddComponent<RandomGround>();
        for (int i = 0; i < variants.Length; i++) rg.ground[i] = variants[i];

        var board = new GameObject("Board");
        for (int i = 0; i < Arena.Rows * Arena.Columns; i++) Arena.BuildCell(i, board.transform, settings.Dev);

        // A windmill on the enemy side turns all the time.
        var mill = new GameObject("Windmill");
        mill.transform.position = new Vector3(5.6f, 0, 11.5f);
        Arena.Prim("Tower", PrimitiveShape.Cylinder, Palette.Stone, new Vector3(0, 1.4f, 0), new Vector3(0.9f, 2.8f, 0.9f), mill.transform);
        Arena.Prim("Roof", PrimitiveShape.Cone, Palette.Bad, new Vector3(0, 3.1f, 0), new Vector3(1.2f, 0.9f, 1.2f), mill.transform);
        var hub = new GameObject("Sails");
        hub.transform.SetParent(mill.transform, false);
        hub.transform.localPosition = new Vector3(0, 2.6f, -0.6f);
        hub.AddComponent<rotat>().sp = 60f;
        Arena.Prim("SailA", PrimitiveShape.Cube, Palette.White, Vector3.Zero, new Vector3(0.25f, 3.2f, 0.05f), hub.transform);
        Arena.Prim("SailB", PrimitiveShape.Cube, Palette.White, Vector3.Zero, new Vector3(3.2f, 0.25f, 0.05f), hub.transform);

        Arena.WorldLabel(groundRoot.transform.parent, "EnemyBanner", "ENEMY", new Vector3(0, 2.2f, 12.5f), 54, Palette.Enemy, 0.03f, 240, 80);

        BuildScreen();
    }

    private static void BuildScreen()
    {
        var canvas = UiKit.ScreenCanvas("Canvas");
        var root = canvas.transform;
        var fight = UiKit.Button(root, "btn_fight", "FIGHT", Palette.Good, Palette.GoodDark, 0.5f, 1f, 260, 100, 0, -90, 44);
        var img = fight.GetComponent<Image>();
        var pressed = SpriteFactory.Button(Palette.Good, Palette.GoodDark, Palette.GoodDark.Scale(0.72f), true);
        var src = fight.gameObject.AddComponent<AudioSource>();
        fight.gameObject.AddComponent<ClicBtn>().Author(img, img.sprite, pressed, TempClick("click_down"), TempClick("click_up"), src);
    }

    // TEMP until the sound bank lands
    private static AudioClip TempClick(string n) => new(n, new float[256]);
}
