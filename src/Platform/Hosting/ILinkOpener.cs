namespace EscapeRoom.Platform.Hosting;

/// <summary>Opens an address in the system's browser or store.</summary>
public interface ILinkOpener
{
    void Open(string url);
}
