namespace MergeArena.Services.Promo;

/// <summary>The data asset that holds the catalogue's icon cache.</summary>
[Serializable]
public sealed class ScriptableData
{
    public Image64Code Image64Code = new();
}
