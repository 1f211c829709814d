namespace MergeArena.Engine.UI;

/// <summary>
/// Clips the drawing of every graphic below this object to this object's rectangle (a scroll
/// view's viewport, for example). Only the nearest mask up the hierarchy applies.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The nearest active mask above (or on) <paramref name="g"/>, or null.</summary>
    public static RectMask? Of(GameObject? g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask m && m.isActiveAndEnabled) return m;
        }
        return null;
    }
}
