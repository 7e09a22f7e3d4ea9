using System.IO.Hashing;
using System.Numerics;

namespace EscapeRoom.Explorer;

/// <summary>A progress file the game wrote while an action was played: where in the action, and the data folder as it stood then.</summary>
/// <param name="Step">The step of the action (its settling taps after its own steps) that was running.</param>
/// <param name="Frames">Frames of that step run when it was written, the one writing it included (a tap's own frame counts).</param>
/// <param name="Files">Every file of the data folder as on disk then: what a restart at that instant loads.</param>
/// <param name="Progress">The progress file's hash: restart points are told apart by it.</param>
public sealed record SaveWrite(int Step, int Frames, Dictionary<string, byte[]> Files, UInt128 Progress);

public sealed partial class GameDriver
{
    private bool _capturing;
    private int _step, _stepFrames;
    private readonly List<SaveWrite> _written = new();

    // Every frame the driver runs goes through these two, so a write knows its instant.
    private void Frame() { _stepFrames++; Game.Frames(1); }
    private void TapFrame(Vector2 centre) { _stepFrames++; Game.TapAt(centre); }
    private void NextStep() { _step++; _stepFrames = 0; }

    private void OnWrite()
    {
        _writes++;
        if (!_capturing) return;
        var files = SaveSnapshot();
        _written.Add(new SaveWrite(_step, _stepFrames, files, ProgressHash(files)));
    }

    /// <summary>From now on every write of a save is kept, with its instant, until EndCapture.</summary>
    public void CaptureWrites()
    {
        _written.Clear();
        _capturing = true;
        _step = -1;
        _stepFrames = 0;
    }

    /// <summary>The writes kept since CaptureWrites, in order; stops keeping them.</summary>
    public List<SaveWrite> EndCapture()
    {
        _capturing = false;
        var list = new List<SaveWrite>(_written);
        _written.Clear();
        return list;
    }

    /// <summary>The hash of the progress file (the store's default file) in a data folder's files; zero when there is none.</summary>
    public UInt128 ProgressHash(IReadOnlyDictionary<string, byte[]> files) =>
        files.TryGetValue(Game.Store.DefaultFile, out var bytes) ? XxHash128.HashToUInt128(bytes) + 1 : UInt128.Zero;

    private UInt128 _progressNow;
    private long _progressWrites = -1;
    private string? _progressDir;

    /// <summary>The progress file's hash as on disk now (read again only after a write).</summary>
    public UInt128 ProgressNow()
    {
        var dir = Game.DataDir;
        if (dir != _progressDir || _writes != _progressWrites)
        {
            var file = Path.Combine(dir, Game.Store.DefaultFile);
            _progressNow = File.Exists(file) ? XxHash128.HashToUInt128(File.ReadAllBytes(file)) + 1 : UInt128.Zero;
            _progressDir = dir;
            _progressWrites = _writes;
        }
        return _progressNow;
    }
}
