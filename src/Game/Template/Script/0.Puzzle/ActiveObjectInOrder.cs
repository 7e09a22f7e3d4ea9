using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>A stepping display: each call hides the shown step, shows the next (wrapping) and clicks. Nothing is saved.</summary>
public sealed class ActiveObjectInOrder : GameScript
{
    /// <summary>The steps, in order; every entry present.</summary>
    public List<GameObject?> objectsToActivate = new();
    private int currentIndex;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    /// <summary>The step now shown; 0 at every scene load.</summary>
    public int CurrentIndex => currentIndex;

    public override IEnumerable<(string Field, string Problem)> Validate() => DisplaySteps.Problems(objectsToActivate, 0);

    public void ActivateNextObject()
    {
        if (DisplaySteps.Step(objectsToActivate, ref currentIndex, this)) seManager?.KatiPlay();
    }
}
