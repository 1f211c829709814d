namespace MergeArena.Services.Config;

/// <summary>The update document: the newest version and what the dialog says.</summary>
[Serializable]
public sealed class GameData3
{
    public string Description = "";
    public string Version = "";
    public string Url = "";
    public bool ModeUpdateOnline;
    public string UrlIcon = "";
}
