using System.Numerics;
using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>
/// Lays its active children out top to bottom, centred, each at its own height with
/// <see cref="spacing"/> between them, so other screens can add entries without placing them.
/// </summary>
public sealed class VerticalStack : Behaviour
{
    public float spacing = 12f;

    protected override void Awake() => Layout();
    protected override void Update() => Layout();

    public void Layout()
    {
        float y = 0;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.anchorMin = new Vector2(0.5f, 0f);
            rt.anchorMax = new Vector2(0.5f, 0f);
            float h = rt.sizeDelta.Y;
            rt.anchoredPosition = new Vector2(0, y + h / 2f);
            y += h + spacing;
        }
    }
}
