using System.Numerics;

namespace MergeArena.Engine.UI;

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

    /// <summary>
    /// When 0 or more, the rectangle shrinks uniformly, with everything in it, until it fits inside its
    /// parent with this margin (dialogs at a large UI scale). Below 0 it keeps its size.
    /// </summary>
    public float fitMargin = -1f;

    /// <summary>The rectangle of this object given its parent's rectangle.</summary>
    public UiRect Resolve(UiRect parent) => Resolve(parent, 1f, out _);

    /// <summary>
    /// The rectangle given the parent's rectangle and the scale its content is drawn at; offsets and
    /// sizes in reference pixels are multiplied by that scale. <paramref name="contentScale"/> is the
    /// scale for this object's own content and children.
    /// </summary>
    public UiRect Resolve(UiRect parent, float parentScale, out float contentScale)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        var s = transform.localScale;
        float k = s.X;
        float w = ((ax1 - ax0) + sizeDelta.X * parentScale) * s.X, h = ((ay1 - ay0) + sizeDelta.Y * parentScale) * s.Y;
        var ap = anchoredPosition * parentScale;
        if (fitMargin >= 0f && w > 0f && h > 0f)
        {
            float m = 2f * fitMargin * parentScale;
            float f = MathF.Min(1f, MathF.Min((parent.width - m) / w, (parent.height - m) / h));
            // it shrinks towards its anchor, so a panel hung at an edge stays at that edge
            if (f < 1f && f > 0f) { w *= f; h *= f; k *= f; ap *= f; }
        }
        float cx = (ax0 + ax1) / 2f + ap.X, cy = (ay0 + ay1) / 2f + ap.Y;
        contentScale = parentScale * k;
        return new UiRect(cx - w / 2f, cy - h / 2f, w, h);
    }
}
