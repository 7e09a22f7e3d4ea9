namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// Tests that send real X input run alone: another test's window opening over theirs, or
/// taking the focus, would catch the click.
/// </summary>
[CollectionDefinition(nameof(WindowInputCollection), DisableParallelization = true)]
public sealed class WindowInputCollection;
