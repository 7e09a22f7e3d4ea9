namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// Tests that record the sound device run alone: the window tests' games play their music
/// into the same sink, and a recording that hears them measures the wrong sound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietSink
{
    public const string Name = "Quiet sound sink";
}
