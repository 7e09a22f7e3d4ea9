using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The completion step most interactions end with.</summary>
public static class Completion
{
    /// <summary>
    /// Close list off, open list on, the hint number marked, the progress saved, in that order:
    /// an object in both lists ends active.
    /// </summary>
    public static void Collect(IReadOnlyList<GameObject?>? closeList, IReadOnlyList<GameObject?>? openList, HintAnswerBox? hints, int hintNumber, SaveData? saveData)
    {
        Switches.CloseFalse(closeList);
        Switches.OpenTrue(openList);
        hints?.boolTrue(hintNumber);
        saveData?.SaveObjectStates();
    }
}
