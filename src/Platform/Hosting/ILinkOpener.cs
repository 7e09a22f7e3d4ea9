namespace EscapeRoom.Platform.Hosting;

/// <summary>Opens an address in the system's browser or store.</summary>
public interface ILinkOpener
{
    /// <summary>What the player reads when a link did not open.</summary>
    public const string FailedLine = "Couldn't open the link.";

    /// <summary>
    /// Opens the address. When it cannot be opened (refused, no opener, or the opener reports
    /// failure later), failed gets why, on whatever thread learnt it: post to the game thread.
    /// </summary>
    void Open(string url, Action<string>? failed = null);
}
