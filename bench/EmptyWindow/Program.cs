// The floor for start-up timing: a Raylib-cs window opened the way the game opens its own,
// with the audio device the game opens too, one cleared frame shown, then closed.
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "empty");
if (!Raylib.IsWindowReady()) return 2;
Raylib.InitAudioDevice();
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(20, 17, 15, 255));
Raylib.EndDrawing();
// The bench reads the peak resident size from this line; the game's side prints the same.
Console.Error.WriteLine(PeakRss.Line());
Raylib.CloseWindow();
return 0;
