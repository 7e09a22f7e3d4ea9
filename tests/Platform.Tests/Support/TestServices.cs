using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Support;

internal static class TestServices
{
    /// <summary>Headless services on an in-memory store, for loading a scene without a host; script errors propagate.</summary>
    public static EngineServices Create() => new HostBuilder().WithStore(new MemorySaveStore()).RethrowScriptErrors().BuildServices();
}
