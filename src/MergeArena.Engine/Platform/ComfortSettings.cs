using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeArena.Engine.Platform;

/// <summary>
/// The player's desktop comfort settings: music and effects volume, mute, screen shake and UI
/// scale. Kept in a JSON file of their own (settings.json in the data folder) rather than the
/// preference store, so they belong to the machine and not to a game save.
/// </summary>
public sealed class ComfortSettings
{
    public const string FileName = "settings.json";
    public const float MinUiScale = 1f, MaxUiScale = 2f;

    private float _music = 1f, _effects = 1f, _uiScale = 1f;

    /// <summary>0..1.</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value, _music); }
    /// <summary>0..1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Unit(value, _effects); }
    public bool Muted { get; set; }
    /// <summary>Whether camera shakes are drawn; code that shakes anything reads it.</summary>
    public bool ScreenShake { get; set; } = true;
    /// <summary>1 (100 %) to 2 (200 %).</summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : _uiScale;
    }

    /// <summary>The file <see cref="Save()"/> writes; null keeps the settings in memory only.</summary>
    [JsonIgnore] public string? FilePath { get; set; }

    private static float Unit(float v, float old) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : old;

    private sealed class Stored
    {
        public float MusicVolume { get; set; } = 1f;
        public float EffectsVolume { get; set; } = 1f;
        public bool Muted { get; set; }
        public bool ScreenShake { get; set; } = true;
        public float UiScale { get; set; } = 1f;
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Reads the file; a missing file gives the defaults, a broken one the defaults and one log line.</summary>
    public static ComfortSettings Load(string? path)
    {
        var s = new ComfortSettings { FilePath = path };
        var d = SettingsFile.Load<Stored>(path, Json, d => d == null ? "the file is empty" : null, "settings");
        if (d == null) return s;
        // Out-of-range numbers are pulled into range by the setters.
        s.MusicVolume = d.MusicVolume;
        s.EffectsVolume = d.EffectsVolume;
        s.Muted = d.Muted;
        s.ScreenShake = d.ScreenShake;
        s.UiScale = d.UiScale;
        return s;
    }

    /// <summary>Writes <see cref="FilePath"/>; a failure is a log line, the settings stay in effect.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        SettingsFile.Save(FilePath, new Stored { MusicVolume = MusicVolume, EffectsVolume = EffectsVolume, Muted = Muted, ScreenShake = ScreenShake, UiScale = UiScale }, Json);
    }

    /// <summary>Hands the volumes to the engine's audio and the scale to its UI.</summary>
    public void ApplyTo(GameEngine engine)
    {
        var audio = AudioSystem.Of(engine);
        audio.MusicVolume = MusicVolume;
        audio.EffectsVolume = EffectsVolume;
        audio.Muted = Muted;
        var ui = engine.Get<UiSystem>();
        if (ui != null) ui.Scale = UiScale;
    }

    /// <summary>Applies to the current engine and saves: what a settings control does after a change.</summary>
    public void Commit()
    {
        if (GameEngine.HasCurrent) ApplyTo(GameEngine.Current);
        Save();
    }

    /// <summary>The mute key (F8): switches the sound off or on, saves, and says so on screen for a moment.</summary>
    public void ToggleMute()
    {
        Muted = !Muted;
        Commit();
        Log.Write(Muted ? "sound muted (F8)" : "sound on (F8)");
        Notice.Show(Muted ? "Muted" : "Sound on");
    }
}
