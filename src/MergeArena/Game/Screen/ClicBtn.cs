using MergeArena.Engine.UI;

namespace MergeArena.Game.Screen;

/// <summary>Gives a control a pressed picture and a click sound on press and on release.</summary>
public sealed class ClicBtn : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Image img;
    private Sprite _default;
    private Sprite _pressed;
    private AudioClip compressClip;
    private AudioClip uncompressClip;
    private AudioSource audioS;

    /// <summary>Authoring: the builder sets the private fields through this.</summary>
    public void Author(Image image, Sprite normal, Sprite pressed, AudioClip press, AudioClip release, AudioSource source)
    {
        img = image; _default = normal; _pressed = pressed; compressClip = press; uncompressClip = release; audioS = source;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        img.sprite = _pressed;
        audioS.PlayOneShot(compressClip);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        img.sprite = _default;
        audioS.PlayOneShot(uncompressClip);
    }
}
