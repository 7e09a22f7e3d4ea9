using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>A card reader's lamp: lit once its card is scanned.</summary>
public sealed class CardLanpController : GameScript
{
    [Required] public GameObject? On;
    [Required] public GameObject? Off;

    /// <summary>The lit lamp on, then the unlit one off.</summary>
    public void ScanSuccess()
    {
        Switch(On, true, nameof(On));
        Switch(Off, false, nameof(Off));
    }
}
