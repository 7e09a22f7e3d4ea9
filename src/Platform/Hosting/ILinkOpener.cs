namespace EscapeRoom.Platform.Hosting;

/// <summary>Opens an address in the system's browser or store.</summary>
public interface ILinkOpener
{
    /// <summary>
    /// Opens the address. When it cannot be opened (refused, no opener, or the opener reports
    /// failure later), failed gets why, on whatever thread learnt it: post to the game thread.
    /// </summary>
    void Open(string url, Action<string>? failed = null);
}
