using MergeArena.Engine.UI;

namespace MergeArena.Game.Battle;

/// <summary>A coin popup's label rises and fades over its one second of life.</summary>
public sealed class CoinPopup : Behaviour
{
    public Transform label_holder;
    public Text label;
    public float rise = 1.4f;
    private float _age;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (label_holder != null)
        {
            var p = label_holder.localPosition;
            p.Y += rise * Time.deltaTime;
            label_holder.localPosition = p;
        }
        if (label != null) label.color = label.color.WithAlpha(Math.Clamp(1.25f - _age, 0f, 1f));
    }

    /// <summary>
    /// A paying hit's popup, in the order both unit kinds use: log, clone over the victim with a random
    /// horizontal offset, add to the level's earnings, the text, removal a second later, then the coins.
    /// </summary>
    public static void ShowAndPay(GameObject pref, Transform victim, int hit_coin)
    {
        Log.Write("coins");
        var clone = Instantiate(pref, victim.position, System.Numerics.Quaternion.Identity, victim);
        var rt = clone.GetComponent<MergeArena.Engine.UI.RectTransform>();
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(Rng.Range(-1f, 1f), rt.anchoredPosition.Y);
        MergeArena.Game.Screen.UiManager.instance.calcul_total_coin_in_level(hit_coin);
        var label = clone.GetComponentInChildren<MergeArena.Engine.UI.Text>();
        if (label != null) label.text = hit_coin + "$";
        Destroy(clone, 1.0f);
        MergeArena.Game.Screen.UiManager.instance.increase_money(hit_coin);
    }
}
