// The floor for start-up timing: a Raylib-cs window opened the way the game opens its own,
// with the audio device the game opens too, one cleared frame shown, then closed.
// "textured N" draws N frames of one full-window texture instead: the floor of a steady frame's memory.
using EscapeRoom.Platform.Core;
using Raylib_cs;

StartupTrace.Mark("main");
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "empty");
if (!Raylib.IsWindowReady()) return 2;
StartupTrace.Mark("window open");
Raylib.InitAudioDevice();
StartupTrace.Mark("audio open");
int frames = args is ["textured", var n] && int.TryParse(n, out var count) ? count : 0;
var texture = default(Texture2D);
if (frames > 0)
{
    var image = Raylib.GenImageGradientLinear(540, 960, 0, new Color(60, 40, 30, 255), new Color(200, 160, 110, 255));
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
}
for (int i = 0; i < Math.Max(1, frames); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 17, 15, 255));
    if (frames > 0) Raylib.DrawTexture(texture, 0, 0, Color.White);
    Raylib.EndDrawing();
    if (i == 0) StartupTrace.Mark(StartupTrace.FirstFrameShown);
}
// The bench reads the peak resident size from this line; the game's side prints the same.
Console.Error.WriteLine(PeakRss.Line());
Raylib.CloseWindow();
StartupTrace.Mark("window closed");
return 0;
