using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The warrior cards, in level order; uncovers the levels reached when the list is first shown.</summary>
public sealed class CardWarrior : Behaviour
{
    public List<GameObject> list_warrior_cards = new();

    protected override void Start() => unlock_active_warrior();

    public void unlock_active_warrior() => CardMonster.Uncover(list_warrior_cards, GameManager.instance.get_count_active_warrior());
}
