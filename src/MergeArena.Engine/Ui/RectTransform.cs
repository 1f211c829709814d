using System.Numerics;

namespace MergeArena.Engine.UI;

/// <summary>A rectangle in the UI, in reference pixels with y growing downwards.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Layout of a UI object inside its parent: anchors (0..1 of the parent, top-left origin),
/// a size added to the anchored area, and the anchored offset, which is the transform's local
/// x and y. The pivot is the centre.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The offset from the anchors' centre, in reference pixels (x right, y down).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Fills the parent completely.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = new Vector2(-2 * inset, -2 * inset); anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle of this object given its parent's rectangle.</summary>
    public UiRect Resolve(UiRect parent)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        var s = transform.localScale;
        float w = ((ax1 - ax0) + sizeDelta.X) * s.X, h = ((ay1 - ay0) + sizeDelta.Y) * s.Y;
        var ap = anchoredPosition;
        float cx = (ax0 + ax1) / 2f + ap.X, cy = (ay0 + ay1) / 2f + ap.Y;
        return new UiRect(cx - w / 2f, cy - h / 2f, w, h);
    }
}
