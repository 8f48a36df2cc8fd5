using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Music;

/// <summary>The seek slider's hand: holding it pauses the music and lets the slider move the time; letting go plays on.</summary>
public sealed class SliderController : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The panel.</summary>
    public MusicPlayer? MusicPlayer;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (MusicPlayer is null) return;
        MusicPlayer.isDraggingSlider = true;
        MusicPlayer.ButtonsInteract(0);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (MusicPlayer is null) return;
        MusicPlayer.isDraggingSlider = false;
        MusicPlayer.ButtonsInteract(1);
    }
}
