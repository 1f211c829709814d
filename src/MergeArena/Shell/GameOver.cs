using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>The game-over banner: "VICTORY!" or "FAILED!" on a panel that survives scene changes.</summary>
public sealed class GameOver : Behaviour
{
    public static GameOver A_Instance;
    public static GameOver instance => A_Instance;
    public Text Titel;
    public GameObject Panal;

    protected override void Awake()
    {
        if (A_Instance.IsAlive() && A_Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        A_Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowGameOver(bool Filed)
    {
        if (Titel != null) Titel.text = Filed ? "FAILED!" : "VICTORY!";
        Panal?.SetActive(true);
    }

    public void CloseGameOver()
    {
        Panal?.SetActive(false);
    }
}
