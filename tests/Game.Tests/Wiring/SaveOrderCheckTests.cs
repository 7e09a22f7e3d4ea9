/*
 * Checks that the order of two bindings on one button decides whether the loader warns. Scene
 * builds the same small scene around any two bindings, the constants supply those bindings, and
 * the theory pairs them in both harmless and harmful orders. The result is read from the loader's
 * separate error and warning lists, since a bad order must not count as an error.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Wiring;

/// <summary>A binding list that saves before it marks a hint loses the mark on a restart: --check warns.</summary>
public sealed class SaveOrderCheckTests
{
    private static string Scene(string first, string second) => $$"""
        scene: Order
        objects:
          - name: HintAnswerBox
            scripts: [ { HintAnswerBox: { gameObjectList: [Stage/Hint], boolList: [false] } } ]
          - name: SaveData
            scripts: [ { SaveData: { ItemBox: Stage, Stage: Stage, HintAnswerBox: HintAnswerBox } } ]
          - name: Stage
            children:
              - name: Hint
              - name: Box
                sprite: { art: black.svg, size: [1, 1] }
                button:
                  onTap:
                    - {{first}}
                    - {{second}}
                scripts: [ { TapOpen: { CloseList: [.], OpenList: [] } } ]
        """;

    private const string Open = "{ target: Stage/Box, call: TapOpen.Open }";
    private const string Mark = "{ target: HintAnswerBox, call: HintAnswerBox.boolTrue, arg: 0 }";
    private const string Save = "{ target: SaveData, call: SaveData.SaveObjectStates }";
    private const string Sound = "{ target: Stage/Box, call: TapOpen.Q9HintOpen }";

    /// <summary>
    /// A null saver means no warning is expected. The Sound row shows that it is the method called
    /// that matters, not its script: TapOpen.Open before the mark warns, TapOpen.Q9HintOpen does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(Open, Mark, "TapOpen.Open")]   // the shipped box had this order
    [InlineData(Save, Mark, "SaveData.SaveObjectStates")]
    [InlineData(Mark, Open, null)]
    [InlineData(Sound, Mark, null)]
    public void A_hint_marked_after_a_binding_that_saves_is_a_warning_that_still_loads(string first, string second, string? saver)
    {
        using var fixture = GameFixture.WithScenes(("Order", Scene(first, second)));
        var errors = fixture.ContentBundle.CreateLoader().Check("Order", out _, out var warnings);
        Assert.Empty(errors);
        if (saver == null) Assert.Empty(warnings);
        else
        {
            var warning = Assert.Single(warnings).ToString();
            // The warning points at the mark, which is the later binding and so index 1, while its
            // text names the earlier call that saved.
            Assert.Contains("Order.yaml:15:", warning);
            Assert.Contains($"warning: object 'Stage/Box': button.onTap[1]: HintAnswerBox.boolTrue marks progress after {saver} has saved it", warning);
        }
    }
}
