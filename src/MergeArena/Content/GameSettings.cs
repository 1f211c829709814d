namespace MergeArena.Content;

/// <summary>What the host tells the game about this run (command line, data folder, server).</summary>
public sealed class GameSettings
{
    /// <summary>Developer shortcuts and helpers (cell numbers) are on.</summary>
    public bool Dev { get; set; }
    /// <summary>The folder of the preference store, logs and saved files.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Base address of the maker's web space, without a trailing slash.</summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:5080";
    /// <summary>True in a run without a window (manual clock).</summary>
    public bool Headless { get; set; }
    /// <summary>"accept" or "decline": a headless run answers the consent dialog with that button; null leaves it to the player.</summary>
    public string Consent { get; set; }
    /// <summary>No network at all: every request fails like a dead network.</summary>
    public bool Offline { get; set; }

    public static GameSettings Current => GameEngine.Current.Get<GameSettings>() ?? new GameSettings();
}
