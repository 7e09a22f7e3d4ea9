using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Support;

internal static class TestServices
{
    public static EngineServices Create() => new()
    {
        Log = new Log(), Store = new MemorySaveStore(), Audio = new RecordingAudioBackend(() => 0),
        Links = new RecordingLinkOpener(), Screen = new ScreenSize(540, 960), RethrowScriptErrors = true,
    };
}
