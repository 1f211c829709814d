using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The new-monster panel's announcements: entry i announces level i + 2.</summary>
public sealed class NewCharacterMonster : Behaviour
{
    public List<GameObject> list_monsters = new();

    public void show_unlock_monster()
    {
        int i = GameManager.instance.get_count_active_monster() - 2;
        if (i >= 0 && i < list_monsters.Count) list_monsters[i].SetActive(true);
    }
}
