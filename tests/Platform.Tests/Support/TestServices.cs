using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Tests.Support;

internal static class TestServices
{
    public static EngineServices Create() => new()
    {
        Log = new Log(), Store = new MemoryStore(), Audio = new RecordingAudioBackend(() => 0),
        Links = new RecordingLinkOpener(), Screen = new ScreenSize(540, 960), RethrowScriptErrors = true,
    };
}
