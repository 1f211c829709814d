namespace MergeArena.Engine.UI;

/// <summary>
/// Which text fields of an engine have the keyboard: while any has, letters typed are text and
/// not shortcuts. One per engine, found with <see cref="Of"/>.
/// </summary>
public sealed class KeyboardFocus
{
    private int _fields;

    /// <summary>True while some text field has the keyboard.</summary>
    public bool AnyField => _fields > 0;

    internal void Gained() => _fields++;
    internal void Lost() => _fields = Math.Max(0, _fields - 1);

    public static KeyboardFocus Of(GameEngine engine)
    {
        var f = engine.Get<KeyboardFocus>();
        if (f == null) { f = new KeyboardFocus(); engine.Register(f); }
        return f;
    }
}
