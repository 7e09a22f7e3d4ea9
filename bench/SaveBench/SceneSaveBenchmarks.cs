using BenchmarkDotNet.Attributes;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.SaveBench;

/// <summary>
/// SaveData's save and restore on generated scenes of growing size, over the real file store
/// (what the game pays) and over a store in memory (SaveData's walk alone).
/// </summary>
public class SceneSaveBenchmarks
{
    [Params(100, 1_000, 10_000, 100_000)]
    public int Objects;

    [Params(StoreKind.File, StoreKind.Memory)]
    public StoreKind Store;

    private SceneStates _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new SceneStates(Objects, Store);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Save() => _scene.Save();

    /// <summary>Restores the other of two saved states, so about half the objects switch each time.</summary>
    [Benchmark]
    public void Restore() => _scene.RestoreOther();
}

public enum StoreKind { File, Memory }

/// <summary>A bench scene with two different saved states to restore in turn.</summary>
public sealed class SceneStates : IDisposable
{
    private readonly BenchScene _scene;
    private readonly SwitchStore _stores;

    public SceneStates(int objects, StoreKind kind)
    {
        SwitchStore? stores = null;
        _scene = new BenchScene(objects, StoreSaveBenchmarks.Items, StoreSaveBenchmarks.Hints, (folder, log) =>
        {
            ISaveStore Make(string sub)
            {
                if (kind == StoreKind.Memory) return new MemorySaveStore();
                var path = Path.Combine(folder, sub);
                return new FileSaveStore(path, log);
            }
            return stores = new SwitchStore(Make("a"), Make("b"));
        });
        _stores = stores!;

        // State a: as loaded. State b: every other stage object and item switched.
        _stores.Current = 0;
        _scene.SaveData.SaveObjectStates();
        Flip(_scene.StageObjects.Where((_, i) => i % 2 == 0));
        Flip(_scene.Items.Where((_, i) => i % 2 == 0));
        _stores.Current = 1;
        _scene.SaveData.SaveObjectStates();
        _scene.RequireNoErrors();
    }

    public int StageObjectCount => _scene.StageObjects.Count();

    public void Save() => _scene.SaveData.SaveObjectStates();

    public void RestoreOther()
    {
        _stores.Current ^= 1;
        _scene.SaveData.LoadObjectStates();
    }

    public void Dispose() => _scene.Dispose();

    private static void Flip(IEnumerable<GameObject> objects)
    {
        foreach (var o in objects.ToList()) o.SetActive(!o.ActiveSelf);
    }
}
