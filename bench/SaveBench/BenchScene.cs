/*
 * Builds a throwaway game for timing saves: it writes a generated scene file into a temporary
 * content folder, starts a headless game on it and hands out the SaveData script, the stage
 * objects and the items. The caller chooses the sizes and supplies the save store through a
 * factory. Content and save data live in two separate temporary folders, which exist from
 * construction until Dispose deletes them.
 */
using System.Text;
using EscapeRoom.Game;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.SaveBench;

/// <summary>
/// A generated scene with a SaveData, an item box and hint flags, and a stage of blocks of five
/// objects (Stage/WallN/Desk/Drawer/Inside and Stage/WallN/Desk/Lamp), run on the headless host.
/// Path depth stays the same at any size, so cost per object should too.
/// </summary>
public sealed class BenchScene : IDisposable
{
    /// <summary>
    /// Must match the number of names Yaml writes per block (Wall, Desk, Drawer, Inside, Lamp), or
    /// the block count no longer gives the size asked for.
    /// </summary>
    public const int ObjectsPerBlock = 5;
    private const string SceneName = "Bench";

    private readonly string _content;

    /// <param name="stageObjects">Objects below the stage root; rounded up to whole blocks of five.</param>
    public BenchScene(int stageObjects, int items, int hints, Func<string, Log, ISaveStore> createStore)
    {
        _content = Directory.CreateTempSubdirectory("savebench-content-").FullName;
        DataDir = Directory.CreateTempSubdirectory("savebench-data-").FullName;
        var folder = new ContentFolder(_content);
        Directory.CreateDirectory(folder.ScenesDir);
        File.WriteAllText(folder.ScenePath(SceneName), Yaml(stageObjects, items, hints));
        var setup = new ContentBundle
        {
            Content = folder,
            Scripts = new ScriptRegistry(GameScripts.All),
            Sounds = SoundBank.Empty,
            Settings = new GameConfig(),
        };
        // The scene file has to be on disk by now, since the game is given only the content folder
        // and the scene's name. Script errors are set to be rethrown, so a broken scene stops the
        // bench early.
        Game = new HeadlessGame(new HostBuilder().WithGame(setup).RethrowScriptErrors(), DataDir, createStore, SceneName).Start();
        SaveData = Game.Object("SaveData").GetScript<SaveData>() ?? throw new InvalidOperationException("no SaveData in the bench scene");
    }

    public HeadlessGame Game { get; }
    public SaveData SaveData { get; }
    public string DataDir { get; }

    /// <summary>Every object below the stage root, in walk order.</summary>
    public IEnumerable<GameObject> StageObjects => Below(Game.Object("Stage"));

    /// <summary>The item box's children.</summary>
    public IReadOnlyList<GameObject> Items => Game.Object("Canvas/UI/ItemBox").Children;

    /// <summary>Fails when a script logged an error: a bench of a broken save measures nothing.</summary>
    public void RequireNoErrors()
    {
        var error = Game.LogSink.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
        // With no error logged, FirstOrDefault gives a default entry, and its null Message is what
        // tells the two cases apart.
        if (error.Message != null) throw new InvalidOperationException($"the bench scene logged an error: {error.Message}");
    }

    public void Dispose()
    {
        // Each folder has its own try, so an IOException on the first doesn't keep the second from
        // being deleted.
        foreach (var dir in new[] { _content, DataDir })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parent before children, depth first and lazily: one block comes out as Wall0, Desk, Drawer,
    /// Inside, Lamp.
    /// </summary>
    private static IEnumerable<GameObject> Below(GameObject parent)
    {
        foreach (var child in parent.Children)
        {
            yield return child;
            foreach (var o in Below(child)) yield return o;
        }
    }

    /// <summary>
    /// The indentation is the object tree, so a line moved by two spaces changes an object's
    /// parent. The paths given to the scripts at the top (Canvas/UI/ItemBox, Stage, HintAnswerBox,
    /// Canvas/Hints/HintN) must agree with the names written further down.
    /// </summary>
    private static string Yaml(int stageObjects, int items, int hints)
    {
        var y = new StringBuilder();
        y.AppendLine($"scene: {SceneName}");
        y.AppendLine("objects:");
        y.AppendLine("  - name: SaveData");
        y.AppendLine("    scripts:");
        y.AppendLine("      - SaveData: { ItemBox: Canvas/UI/ItemBox, Stage: Stage, HintAnswerBox: HintAnswerBox }");
        y.AppendLine("  - name: HintAnswerBox");
        y.AppendLine("    scripts:");
        y.AppendLine("      - HintAnswerBox:");
        // One path per hint, with a boolList of the same length below, so the two lists pair up by
        // index. Two hints give Canvas/Hints/Hint0, Canvas/Hints/Hint1 and false, false.
        y.AppendLine($"          gameObjectList: [{string.Join(", ", Enumerable.Range(0, hints).Select(i => $"Canvas/Hints/Hint{i}"))}]");
        y.AppendLine($"          boolList: [{string.Join(", ", Enumerable.Repeat("false", hints))}]");
        y.AppendLine("  - name: Stage");
        y.AppendLine("    children:");
        // Integer division rounded up: 7 objects give (7 + 4) / 5 = 2 blocks, thus 10 objects,
        // while 10 give exactly 2 blocks.
        int blocks = (stageObjects + ObjectsPerBlock - 1) / ObjectsPerBlock;
        for (int i = 0; i < blocks; i++)
        {
            y.AppendLine($"      - name: Wall{i}");
            y.AppendLine("        children:");
            y.AppendLine("          - name: Desk");
            y.AppendLine("            children:");
            y.AppendLine("              - name: Drawer");
            y.AppendLine("                children:");
            y.AppendLine("                  - name: Inside");
            y.AppendLine("              - name: Lamp");
        }
        y.AppendLine("  - name: Canvas");
        y.AppendLine("    canvas: true");
        y.AppendLine("    children:");
        y.AppendLine("      - name: UI");
        y.AppendLine("        children:");
        y.AppendLine("          - name: ItemBox");
        y.AppendLine("            children:");
        for (int i = 0; i < items; i++)
        {
            y.AppendLine($"              - name: Item{i}");
            // Items start inactive, as do the hints below, whose flags start false; the stage
            // objects have no such line.
            y.AppendLine("                active: false");
        }
        y.AppendLine("      - name: Hints");
        y.AppendLine("        children:");
        for (int i = 0; i < hints; i++)
        {
            y.AppendLine($"          - name: Hint{i}");
            y.AppendLine("            active: false");
        }
        return y.ToString();
    }
}
