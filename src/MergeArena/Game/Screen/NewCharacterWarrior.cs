using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The new-warrior panel's announcements: entry i announces level i + 2.</summary>
public sealed class NewCharacterWarrior : Behaviour
{
    public List<GameObject> list_warriors = new();

    public void show_unlock_warrior()
    {
        int count = GameManager.instance.get_count_active_warrior();
        Log.Write(count);
        int i = count - 2;
        if (i >= 0 && i < list_warriors.Count) list_warriors[i].SetActive(true);
    }
}
