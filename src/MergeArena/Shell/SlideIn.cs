using System.Numerics;
using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>Slides its panel in from the left edge each time it is shown, on unscaled time so a paused game still animates.</summary>
public sealed class SlideIn : Behaviour
{
    public float duration = 0.22f;
    public float distance = 460f;
    private RectTransform _rt;
    private Vector2 _rest;
    private float _shownAt;
    private bool _haveRest;

    protected override void Awake()
    {
        _rt = GetComponent<RectTransform>();
        if (_rt != null) { _rest = _rt.anchoredPosition; _haveRest = true; }
    }

    protected override void OnEnable()
    {
        if (!_haveRest) return;
        _shownAt = Time.unscaledTime;
        _rt.anchoredPosition = _rest - new Vector2(distance, 0);
    }

    protected override void Update()
    {
        if (!_haveRest) return;
        float t = duration <= 0 ? 1f : Math.Clamp((Time.unscaledTime - _shownAt) / duration, 0f, 1f);
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        _rt.anchoredPosition = _rest - new Vector2(distance * (1f - e), 0);
    }
}
