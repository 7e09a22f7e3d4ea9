using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>One switch of the order puzzle: a press reports this object to the puzzle, then clicks.</summary>
public sealed class AddAnswer : GameScript
{
    /// <summary>The object carrying the OrderSwitch.</summary>
    [Required] public GameObject? OrderPuzzle;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() => Carries<OrderSwitch>(OrderPuzzle, nameof(OrderPuzzle));

    public void Add()
    {
        if (Require(OrderPuzzle, nameof(OrderPuzzle)))
        {
            if (OrderPuzzle!.GetScript<OrderSwitch>() is { } puzzle) puzzle.AnswerAdd(gameObject);
            else Fault(nameof(OrderPuzzle), $"object '{OrderPuzzle.Path}' has no OrderSwitch script");
        }
        seManager?.KatiPlay();
    }
}
