using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>A tap opens an object: a sound, the open list on, the close list off, and (for Open) a progress save.</summary>
public sealed class TapOpen : GameScript
{
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;

    /// <summary>Open list before close list: an object in both ends inactive.</summary>
    [SavesProgress]
    public void Open()
    {
        seManager?.PonPlay();
        OpenTrue();
        CloseFalse();
        saveData?.SaveObjectStates();
    }

    /// <summary>Open without saving; the switches are saved by the next progress save of any step.</summary>
    public void Q9HintOpen()
    {
        seManager?.PonPlay();
        OpenTrue();
        CloseFalse();
    }

    private void OpenTrue() => Switches.OpenTrue(OpenList);

    private void CloseFalse() => Switches.CloseFalse(CloseList);
}
