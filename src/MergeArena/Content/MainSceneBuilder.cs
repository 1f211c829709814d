using System.Numerics;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Content;

/// <summary>Lays out the arena scene "Main": the board, the rosters, the level templates and the game screen.</summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        var settings = GameSettings.Current;
        var units = ContentData.Units;
        var levels = ContentData.Levels;

        new GameObject("GameManager").AddComponent<GameManager>();
        SoundRig.Build();
        new GameObject("Music").AddComponent<MusicStarter>();

        var cam = Arena.BuildCamera();
        cam.gameObject.AddComponent<CameraShake>();
        var groundRoot = Arena.BuildGround(out var variants);
        var rg = new GameObject("RandomGround").AddComponent<RandomGround>();
        for (int i = 0; i < variants.Length; i++) rg.ground[i] = variants[i];
        BuildWindmill();
        Arena.WorldLabel(groundRoot.transform.parent, "EnemyBanner", "ENEMY", new Vector3(0, 2.2f, 12.5f), 54, Palette.Enemy, 0.03f, 240, 80);

        var players = new GameObject("Players").AddComponent<Players>();
        var enemies = new GameObject("Enemies").AddComponent<Enemies>();
        players.enemies_script = enemies;
        enemies.Players_script = players;

        var coinPopup = UnitFactory.BuildCoinPopup();
        var board = new GameObject("Board");
        var mat = Arena.Prim("cadre_mesh", PrimitiveShape.Cube, Palette.TileEdge.Scale(0.8f),
            new Vector3(0, 0.005f, Arena.CellCenter(7).Z), new Vector3(Arena.Columns * Arena.CellSpacing + 0.3f, 0.01f, Arena.Rows * Arena.CellSpacing + 0.3f), board.transform);
        var cells = BoardFactory.Build(board.transform, units, coinPopup, settings.Dev);

        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.cadre_layer = 1 << Arena.CellLayer;
        gc.ground_layer = 1 << Arena.GroundLayer;
        gc.cam = cam;
        gc.game_run = true;
        gc.list_cadres = cells;
        gc.players_scripts = players;
        gc.enemies_script = enemies;
        gc.levels_list = LevelFactory.BuildAll(levels, units, coinPopup);
        gc.scale_round = levels.scaleRound;

        GameScreenBuilder.Build(mat.GetComponent<MeshRenderer>());
    }

    private static void BuildWindmill()
    {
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
    }
}
