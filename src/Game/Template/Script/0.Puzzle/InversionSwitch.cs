using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>One two-state switch of an inversion board: a press inverts its Change group, in order, then has the board checked.</summary>
// Read back from its picture at the first press after a load.
[RestartForgets(nameof(InversionSwitch._stateRead))]
public sealed class InversionSwitch : GameScript
{
    [Required] public GameObject? Off;
    [Required] public GameObject? On;
    /// <summary>Carries the InverSionJudge told after every press.</summary>
    [Required] public GameObject? Puzzle;
    /// <summary>The switches a press inverts, in order; may hold this one, twice over inverts twice; missing entries are skipped.</summary>
    public List<GameObject?> Change = new();

    private bool _stateRead;

    /// <summary>True when the next inversion turns the switch on. Not set by the scene and not saved.</summary>
    public bool OnOffSwitch { get; private set; } = true;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in Carries<InverSionJudge>(Puzzle, nameof(Puzzle))) yield return p;
        for (int i = 0; i < Change.Count; i++)
            if (Change[i] is { } entry && entry.GetScript<InversionSwitch>() == null)
                yield return (nameof(Change), $"entry {i + 1}: object '{entry.Path}' has no InversionSwitch script");
    }

    /// <summary>A press: every present switch of Change inverted in list order, then Check of the puzzle.</summary>
    public void change()
    {
        for (int i = 0; i < Change.Count; i++)
        {
            var entry = Change[i];
            if (entry == null) continue;
            var target = entry.GetScript<InversionSwitch>();
            if (target == null) Fault(nameof(Change), $"entry {i + 1}: object '{entry.Path}' has no InversionSwitch script");
            else target.Inversion();
        }
        if (!Require(Puzzle, nameof(Puzzle))) return;
        var judge = Puzzle!.GetScript<InverSionJudge>();
        if (judge == null) Fault(nameof(Puzzle), $"object '{Puzzle.Path}' has no InverSionJudge script");
        else judge.Check();
    }

    /// <summary>Inverts this switch: Off and On swap.</summary>
    public void Inversion()
    {
        // A restored save may show On while the flag says off: the picture decides, once.
        if (!_stateRead)
        {
            _stateRead = true;
            if (On != null) OnOffSwitch = !On.ActiveSelf;
        }
        bool turningOn = OnOffSwitch;
        OnOffSwitch = !turningOn;
        if (turningOn)
        {
            Switch(Off, false, nameof(Off));
            Switch(On, true, nameof(On));
        }
        else
        {
            Switch(Off, true, nameof(Off));
            Switch(On, false, nameof(On));
        }
    }
}
