/*
 * Follows a script's own warning from end to end. Cautious yields a field name and a problem, the
 * loader's Check returns it with its place, apart from the errors, and starting the scene logs it
 * at Warn level and carries on.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>A script whose wiring can be odd without being wrong.</summary>
public sealed class Cautious : Script
{
    public int Level;

    public override IEnumerable<(string Field, string Problem)> Warnings()
    {
        // The field name lets the warning be placed in the file. A Level of 3 gives none; 9 does.
        if (Level > 3) yield return (nameof(Level), $"{Level} is higher than anything can reach");
    }
}

public sealed class SceneWarningTests : IDisposable
{
    private const string Scene = """
        scene: W
        objects:
          - name: Gauge
            scripts:
              - Cautious: { Level: 9 }
        """;

    private readonly Fixture _fixture = new(("W", Scene));

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_warning_is_located_and_logged_but_the_scene_loads()
    {
        var errors = _fixture.Loader().Check("W", out var warnings);
        Assert.Empty(errors);
        var warning = Assert.Single(warnings);
        // Column 21 is where the key Level starts, not its value.
        Assert.Equal((5, 21), (warning.Line, warning.Column));
        Assert.EndsWith("W.yaml", warning.File);
        Assert.Equal("warning: object 'Gauge': Cautious.Level: 9 is higher than anything can reach", warning.Message);

        var game = _fixture.Start("W");
        // Compares only the end, since the logged line may have more in front.
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.EndsWith(warning.Message, StringComparison.Ordinal));
    }
}
