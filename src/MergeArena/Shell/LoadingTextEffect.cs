using System.Collections;
using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>Animates a "loading" label through four dot states, one every <see cref="Timer"/> seconds.</summary>
public sealed class LoadingTextEffect : Behaviour
{
    public Text texts;
    public Text texts2;
    public float Timer = 1f;
    public bool isCoroutineExecuting;
    public int index;
    public string text = "Loading";

    private static readonly string[] Formats = { "{0}", "{0} . ", "{0} .. ", "{0} ... " };

    protected override void Update()
    {
        // Started every tick; a running one makes the new one end at once.
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        if (isCoroutineExecuting) yield break;
        isCoroutineExecuting = true;
        yield return new WaitForSeconds(Timer);
        string s = string.Format(Formats[index], text);
        if (texts.IsAlive()) texts.text = s;
        if (texts2.IsAlive()) texts2.text = s;
        index = (index + 1) % 4;
        isCoroutineExecuting = false;
    }
}
