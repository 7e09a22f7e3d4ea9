namespace EscapeRoom.Platform.Hosting;

/// <summary>
/// The process exit codes of every mode (window, screenshot, --check, headless); the README's
/// table is this one.
/// </summary>
public static class ExitCode
{
    /// <summary>The run did what it was asked.</summary>
    public const int Ok = 0;

    /// <summary>--check found problems in the content (each printed as file:line:column).</summary>
    public const int ContentProblems = 1;

    /// <summary>
    /// The run could not do its job: a bad argument, content that does not load (the first
    /// scene included), a broken headless script, no display, or a file the run must write
    /// (data folder, screenshot) that cannot be written.
    /// </summary>
    public const int Failed = 2;
}
