namespace MergeArena.Services.Promo;

/// <summary>The catalogue's icon cache: entry i is icon i as base64 PNG, or "s" when it had none of its own.</summary>
[Serializable]
public sealed class Image64Code
{
    public List<string> Data = new();
}
