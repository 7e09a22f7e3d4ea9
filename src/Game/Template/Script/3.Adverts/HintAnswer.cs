using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>One step's hint entry: whenever it becomes active it makes its panels the hint window's current ones.</summary>
public sealed class HintAnswer : GameScript
{
    [Required] public GameObject? Hint;
    [Required] public GameObject? Answer;
    [Required] public GameObject? Adverts;

    public override IEnumerable<(string Field, string Problem)> Validate() => Carries<Adverts>(Adverts, nameof(Adverts));

    public override void OnEnable() => Adverts?.GetScript<Adverts>()?.NewHint(Hint, Answer);

    public void HintClose() => Hint?.SetActive(false);

    public void AnswerClose() => Answer?.SetActive(false);
}
