using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>One lamp of the order puzzle: its lit or its unlit picture.</summary>
public sealed class OrderPuzzlePoint : GameScript
{
    [Required] public GameObject? On;
    [Required] public GameObject? Off;

    public void TurnOn()
    {
        Switch(On, true, nameof(On));
        Switch(Off, false, nameof(Off));
    }

    public void TurnOff()
    {
        Switch(On, false, nameof(On));
        Switch(Off, true, nameof(Off));
    }
}
