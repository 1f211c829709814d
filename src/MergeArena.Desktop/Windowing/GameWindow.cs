using System.Numerics;
using MergeArena.Desktop.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Windowing;

/// <summary>
/// The game's window: a portrait picture of the logical screen, letterboxed into whatever size
/// the window has; input from the window into the engine; its placement remembered between runs.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly RlColor Bars = new(18, 22, 34, 255);

    private readonly GameEngine _engine;
    private readonly string _dataDir;
    private SceneRenderer _renderer = null!;
    private RenderTexture2D _target;
    private int _targetW, _targetH;
    private IntRect _windowed;
    private bool _hadFocus;
    private readonly List<KeyboardKey> _pressed = new();
    private static readonly Func<KeyboardKey, bool> KeyDown = k => IsKeyDown(k), KeyRepeated = k => IsKeyPressedRepeat(k);

    public GameWindow(GameEngine engine, string dataDir)
    {
        _engine = engine;
        _dataDir = dataDir;
    }

    /// <summary>Frames a second asked for on the command line: null for the monitor's rate, 0 for no cap.</summary>
    public int? FrameCap { get; init; }

    private int _pacedAt = -1;
    private int _refreshRate;
    private long _refreshReadAt;

    /// <summary>Where the logical screen sits in the window, in the window's own units (those of its pointer).</summary>
    public Letterbox ScreenBox => Letterbox.Fit(new Vector2(GetScreenWidth(), GetScreenHeight()), new Vector2(_engine.ScreenWidth, _engine.ScreenHeight));

    public bool ShouldClose => WindowShouldClose();
    public bool IsMinimized => IsWindowMinimized();

    /// <summary>
    /// True while the window lacks focus after having had it. A window that never received
    /// focus (a display without a window manager) keeps running rather than waiting forever.
    /// </summary>
    public bool InBackground
    {
        get
        {
            bool focused = IsWindowFocused();
            if (focused) _hadFocus = true;
            return !focused && _hadFocus;
        }
    }

    public void Open()
    {
        var saved = WindowSettings.Load(_dataDir);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (FrameCap != 0) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(saved.Width, saved.Height, "Merge Arena");
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Esc belongs to the game (it closes panels), not to the window.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        if (saved.HasPosition)
        {
            var want = new IntRect(saved.X, saved.Y, saved.Width, saved.Height);
            var r = WindowPlacement.EnsureVisible(want, Monitors());
            if (r != want) Log.Write("the saved window position is off every monitor; moved onto the primary monitor");
            SetWindowSize(r.Width, r.Height);
            SetWindowPosition(r.X, r.Y);
        }
        _windowed = CurrentRect();
        if (saved.Fullscreen) ToggleBorderlessWindowed();
        _renderer = new SceneRenderer();
    }

    private static List<IntRect> Monitors()
    {
        var list = new List<IntRect>();
        int n = GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = GetMonitorPosition(i);
            list.Add(new IntRect((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        return list;
    }

    private static IntRect CurrentRect()
    {
        var p = GetWindowPosition();
        return new IntRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    private static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>
    /// Holds the frame rate for this frame: the monitor's refresh rate (read again every few seconds,
    /// the window may have moved to another monitor), or the background rate while unfocused.
    /// Raylib waits out the rest of each frame at the end of drawing.
    /// </summary>
    public void Pace(bool focused)
    {
        long now = Environment.TickCount64;
        if (_refreshReadAt == 0 || now - _refreshReadAt > 3000)
        {
            _refreshReadAt = now;
            _refreshRate = GetMonitorRefreshRate(GetCurrentMonitor());
        }
        int fps = FramePacing.Target(_refreshRate, focused, FrameCap);
        if (fps == _pacedAt) return;
        _pacedAt = fps;
        SetTargetFPS(fps);
        Log.Write(fps == 0 ? "frame cap: none" : focused ? $"frame cap: {fps} fps" : $"frame cap: {fps} fps in the background");
    }

    /// <summary>Window shortcuts; true when the frame's keys were used by the window.</summary>
    private bool HandleShortcuts()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))))
        {
            if (!IsFullscreen) _windowed = CurrentRect();
            ToggleBorderlessWindowed();
            return true;
        }
        // F8 mutes: the letter keys belong to the developer shortcuts.
        if (IsKeyPressed(KeyboardKey.F8) && _engine.Get<MergeArena.Engine.Platform.ComfortSettings>() is { } comfort)
        {
            comfort.ToggleMute();
            return true;
        }
        return false;
    }

    /// <summary>Feeds this frame's keyboard, pointer, wheel and typed text into the engine.</summary>
    public void FeedInput()
    {
        HandleShortcuts();
        var input = _engine.Input;
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        _pressed.Clear();
        int key;
        while ((key = (int)GetKeyPressed()) != 0) _pressed.Add((KeyboardKey)key);
        KeyFeed.Feed(input, _pressed, KeyDown, KeyRepeated, alt);

        var logical = new Vector2(_engine.ScreenWidth, _engine.ScreenHeight);
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        var render = new Vector2(GetRenderWidth(), GetRenderHeight());
        // Raylib reports the pointer in screen units; the picture is laid out in render pixels.
        input.FeedPointerPosition(PointerMapping.ToLogical(GetMousePosition(), screen, render, logical));
        bool held = IsMouseButtonDown(MouseButton.Left);
        if (!held && IsMouseButtonPressed(MouseButton.Left)) { input.FeedPointerButton(true); input.FeedPointerButton(false); }
        else input.FeedPointerButton(held);
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        int cp;
        while ((cp = GetCharPressed()) != 0)
        {
            if (cp < 0x10000) input.FeedText((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                input.FeedText((char)(0xD800 + (cp >> 10)));
                input.FeedText((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }

    /// <summary>While the window is in the background or minimised: keeps events flowing, shortcuts working.</summary>
    public void Idle()
    {
        HandleShortcuts();
        while (GetCharPressed() != 0) { }
        while (GetKeyPressed() != 0) { }
    }

    private void ReleaseTarget()
    {
        if (_target.Id == 0) return;
        UnloadRenderTexture(_target);
        _target = default;
        _targetW = _targetH = 0;
    }

    private void EnsureTarget(int w, int h)
    {
        if (w == _targetW && h == _targetH && _target.Id != 0) return;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetW = w; _targetH = h;
    }

    /// <summary>Draws one frame; with <paramref name="screenshot"/> also saves the finished frame as a PNG at the window's size.</summary>
    public bool Draw(string? screenshot = null)
    {
        var logical = new Vector2(_engine.ScreenWidth, _engine.ScreenHeight);
        var renderBox = Letterbox.Fit(new Vector2(GetRenderWidth(), GetRenderHeight()), logical);
        int tw = Math.Clamp((int)MathF.Round(renderBox.Width), 1, 8192), th = Math.Clamp((int)MathF.Round(renderBox.Height), 1, 8192);
        _renderer.Prepare(_engine, tw, th);
        // At the window's own size there is nothing to letterbox: the frame goes straight to the window.
        if (tw == GetScreenWidth() && th == GetScreenHeight() && tw == GetRenderWidth() && th == GetRenderHeight())
        {
            ReleaseTarget();
            BeginDrawing();
            _renderer.Draw(_engine, tw, th);
            bool ok = screenshot == null || SaveScreen(screenshot);
            EndDrawing();
            if (!IsFullscreen && !IsWindowMinimized()) _windowed = CurrentRect();
            return ok;
        }
        EnsureTarget(tw, th);

        BeginTextureMode(_target);
        _renderer.Draw(_engine, tw, th);
        EndTextureMode();

        var box = Letterbox.Fit(new Vector2(GetScreenWidth(), GetScreenHeight()), logical);
        BeginDrawing();
        ClearBackground(Bars);
        // Render textures are stored bottom-up. The frame is copied as it is: where something
        // translucent was drawn onto it its alpha dropped below one, and blending it onto the bars
        // would grey every such place (a picture's soft corner, the edges of letters).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        bool saved = true;
        if (screenshot != null) saved = SaveScreen(screenshot);
        EndDrawing();
        if (!IsFullscreen && !IsWindowMinimized()) _windowed = CurrentRect();
        return saved;
    }

    private static bool SaveScreen(string path)
    {
        // Draws are batched until the frame ends; flush them so the read-back sees the frame.
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (img.Width != w || img.Height != h) ImageResize(ref img, w, h);
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!ExportImage(img, full))
            {
                Log.Write($"screenshot could not be written to {full}");
                return false;
            }
            Log.Write($"screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally { UnloadImage(img); }
    }

    public void SavePlacement()
    {
        bool full = IsFullscreen;
        var r = full ? _windowed : CurrentRect();
        if (r.Width < 100 || r.Height < 100) r = _windowed;
        new WindowSettings { X = r.X, Y = r.Y, Width = r.Width, Height = r.Height, HasPosition = true, Fullscreen = full }.Save(_dataDir);
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (IsWindowReady()) CloseWindow();
    }
}
