/*
 * Builds a small scene and checks the JSON that ControlMap.Describe makes of it, and the file that
 * a ControlMap instance keeps up to date. Scene installs the UI and loads the objects, Map
 * describes them through the fixed letterbox, and Control picks one entry by name. After a test
 * changes an object or feeds input, it ticks the engine before it reads the map again. The engine
 * is shut down through a static call, so the class sits in a collection, whose tests xUnit runs
 * one after another.
 */
using System.Numerics;
using System.Text.Json;
using MergeArena.Content;
using MergeArena.Desktop.Hosting;
using MergeArena.Desktop.Windowing;
using MergeArena.Engine.UI;
using Color = MergeArena.Engine.Rendering.Color;

namespace MergeArena.Desktop.Tests;

/// <summary>The developer run's map of where each control is on the screen.</summary>
[Collection("Engine")]
public sealed class ControlMapTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.Create();
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-map-").FullName;
    /// <summary>
    /// Scale 2, then a shift of 10 across and 20 down: the UI point (220, 455) lands at (450, 930)
    /// on the screen.
    /// </summary>
    private static readonly Letterbox Box = new(2f, 10f, 20f, 1080f, 1920f);

    public void Dispose()
    {
        GameEngine.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (Button go, Button hidden, GameObject shade) Scene()
    {
        UiSystem.Install(_engine);
        // These are filled inside the scene callback, so they stay null until LoadSceneNow has run
        // it.
        Button go = null, hidden = null;
        GameObject shade = null;
        _engine.Scenes.Register("S", _ =>
        {
            var canvas = UiKit.ScreenCanvas("Canvas");
            go = UiKit.Button(canvas.transform, "Go", "GO", Color.white, Color.white, 0.5f, 0.5f, 100, 50);
            hidden = UiKit.Button(canvas.transform, "Hidden", "NO", Color.white, Color.white, 0.2f, 0.2f, 100, 50);
            hidden.gameObject.SetActive(false);
            var over = UiKit.ScreenCanvas("Over", 5);
            var s = UiKit.Fill(over.transform, "Shade");
            UiKit.Box(s, new Color(0, 0, 0, 0.5f), 0);
            shade = over.gameObject;
            // Starts switched off, so that a test can cover the Go button by switching it on.
            shade.SetActive(false);
            // This button hangs under a world-space canvas; the map is expected to leave it out of
            // its controls.
            var bar = new GameObject("Bar");
            var wc = bar.AddComponent<Canvas>();
            wc.renderMode = RenderMode.WorldSpace;
            UiKit.Button(bar.transform, "InTheWorld", "", Color.white, Color.white, 0.5f, 0.5f, 10, 10);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            // Stays at the origin, straight ahead of the camera at z = -10, so it must appear at
            // the middle of the screen.
            var target = new GameObject("Target");
            target.AddComponent<BoxCollider>();
        });
        _engine.Scenes.LoadSceneNow("S");
        _engine.Tick();
        return (go, hidden, shade);
    }

    private JsonElement Map() => JsonDocument.Parse(ControlMap.Describe(_engine, Box)).RootElement;

    private static JsonElement? Control(JsonElement map, string name)
    {
        // Gives the first entry of that name, or null when there is none, so a test can assert
        // absence with Assert.Null and read a present control through Value.
        foreach (var c in map.GetProperty("controls").EnumerateArray())
            if (c.GetProperty("name").GetString() == name) return c;
        return null;
    }

    [Fact]
    public void A_control_is_placed_through_the_letterbox_and_said_to_be_reachable()
    {
        Scene();
        var map = Map();
        Assert.Equal("S", map.GetProperty("scene").GetString());
        var go = Control(map, "Go").Value;
        // 100 x 50 in the middle of 540 x 960, then doubled and moved by the bars
        Assert.Equal(10 + 220 * 2, go.GetProperty("x").GetSingle(), 1);
        // The button is 50 high in a space of 960, so its top is at (960 - 50) / 2 = 455.
        Assert.Equal(20 + 455 * 2, go.GetProperty("y").GetSingle(), 1);
        Assert.Equal(200, go.GetProperty("w").GetSingle(), 1);
        Assert.Equal(100, go.GetProperty("h").GetSingle(), 1);
        Assert.True(go.GetProperty("reachable").GetBoolean());
        Assert.Equal("GO", go.GetProperty("text").GetString());
        Assert.Equal("Canvas/Go", go.GetProperty("path").GetString());
        Assert.Null(Control(map, "Hidden"));
        Assert.Null(Control(map, "InTheWorld"));
        Assert.False(map.GetProperty("modal").GetBoolean());
        // the camera looks down +z at the target: the middle of the screen
        var world = Assert.Single(map.GetProperty("world").EnumerateArray());
        Assert.Equal("Target", world.GetProperty("name").GetString());
        Assert.Equal(10 + 270 * 2, world.GetProperty("x").GetSingle(), 1);
        Assert.Equal(20 + 480 * 2, world.GetProperty("y").GetSingle(), 1);
    }

    [Fact]
    public void A_shade_over_a_control_makes_it_unreachable_and_a_press_on_it_shows()
    {
        var (go, _, shade) = Scene();
        shade.SetActive(true);
        _engine.Tick();
        var map = Map();
        Assert.True(map.GetProperty("modal").GetBoolean());
        Assert.False(Control(map, "Go").Value.GetProperty("reachable").GetBoolean());

        shade.SetActive(false);
        // The pointer is fed in UI units, here the centre of Go, while the map reports it in
        // screen pixels: 10 + 270 * 2 = 550.
        _engine.Input.FeedPointerPosition(new Vector2(270, 480));
        _engine.Input.FeedPointerButton(true);
        _engine.Tick();
        map = Map();
        Assert.True(Control(map, "Go").Value.GetProperty("pressed").GetBoolean());
        var pointer = map.GetProperty("pointer");
        Assert.True(pointer.GetProperty("held").GetBoolean());
        Assert.Equal(10 + 270 * 2, pointer.GetProperty("x").GetSingle(), 1);
    }

    [Fact]
    public void The_file_is_written_whole_and_again_only_when_the_map_changes()
    {
        var (go, _, _) = Scene();
        var map = new ControlMap(_dir);
        string path = Path.Combine(_dir, ControlMap.FileName);
        map.Update(_engine, Box);
        Assert.True(File.Exists(path));
        var first = File.GetLastWriteTimeUtc(path);
        string text = File.ReadAllText(path);
        // The file's time is set back an hour, so a rewrite would show even if it came within the
        // same clock step as the first one.
        File.SetLastWriteTimeUtc(path, first.AddHours(-1));
        for (int i = 0; i < 6; i++) map.Update(_engine, Box);
        Assert.Equal(first.AddHours(-1), File.GetLastWriteTimeUtc(path));
        go.gameObject.SetActive(false);
        _engine.Tick();
        // The change may take up to three calls of Update to reach the file.
        for (int i = 0; i < 3; i++) map.Update(_engine, Box);
        Assert.NotEqual(text, File.ReadAllText(path));
        Assert.Null(Control(JsonDocument.Parse(File.ReadAllText(path)).RootElement, "Go"));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
