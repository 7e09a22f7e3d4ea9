using System.Numerics;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// A game a script of steps can drive: the headless game, or the real window replaying a
/// script so a person can watch it. Each input runs the one frame that handles it.
/// </summary>
public interface IScriptedGame
{
    Log Log { get; }
    string DataDir { get; }
    GameHost Host { get; }
    Scene Scene { get; }

    /// <summary>Game seconds since the game began, across restarts.</summary>
    double Time { get; }

    /// <summary>The save files the game has used through its stores, across restarts: what a dump reads back from disk.</summary>
    IReadOnlyCollection<string> SaveFiles { get; }

    /// <summary>Played sounds and music, where the game records them (the headless game); null in the window.</summary>
    RecordingAudioBackend? RecordedAudio { get; }

    /// <summary>Links the game opened, where it records them instead of opening them; null in the window.</summary>
    RecordingLinkOpener? RecordedLinks { get; }

    /// <summary>Raised when a start or restart makes a new host, so listeners can subscribe to it.</summary>
    event Action<GameHost>? HostStarted;

    /// <summary>Boots the game on its start scene; once.</summary>
    void Start();

    void Frames(int count);

    /// <summary>Advances game time by whole frames of 1/60 s.</summary>
    void Wait(double seconds);

    /// <summary>Taps at a pixel through the real routing (one frame); returns what received it.</summary>
    GameObject? TapAt(Vector2 pixel);

    /// <summary>Presses a key (one frame); returns what it pressed or tapped, or null.</summary>
    GameObject? Key(string key);

    void Resize(int width, int height);

    /// <summary>Closes the game as a player would and starts it anew on the same data folder.</summary>
    void Restart();
}

/// <summary>The one input frame both scripted games run: queue the input, run the frame that handles it, report what it reached.</summary>
public static class ScriptedInput
{
    public static GameObject? Frame(GameHost host, Action<GameHost> queue, Action runFrame)
    {
        GameObject? hit = null;
        void OnInput(GameHost.InputResult r) => hit = r.Hit;
        host.InputHandled += OnInput;
        queue(host);
        try { runFrame(); }
        finally { host.InputHandled -= OnInput; }
        return hit;
    }
}
