using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The monster cards, in level order; uncovers the levels reached when the list is first shown.</summary>
public sealed class CardMonster : Behaviour
{
    public List<GameObject> list_monster_cards = new();

    protected override void Start() => unlock_active_monsters();

    public void unlock_active_monsters() => Uncover(list_monster_cards, GameManager.instance.get_count_active_monster());

    /// <summary>Card 0 is authored as reached; cards 1 .. count − 1 get their picture and lose their cover (child 3).</summary>
    internal static void Uncover(List<GameObject> cards, int count)
    {
        int a = Math.Clamp(count, 0, cards.Count);
        if (a < 2) return;
        for (int i = 1; i < a; i++)
        {
            var img = cards[i].GetComponent<Image>();
            if (img != null) img.enabled = true;
            cards[i].transform.GetChild(3).gameObject.SetActive(false);
        }
    }
}
