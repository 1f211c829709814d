namespace MergeArena.Services.Promo;

/// <summary>The promoted game a server document names.</summary>
[Serializable]
public sealed class Data
{
    public string Active = "";
    public string Name = "";
    public string ImageIcon = "";
    public string ImageStart = "";
    public string IdGame = "";
}
