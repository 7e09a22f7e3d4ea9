/*
 * Checks how Twins.Read groups interchangeable scene objects and how StateKey uses those groups
 * when it turns a game state into a key. Two tests read a scene and compare the groups found and
 * the reasons given for objects kept apart. The key test drives the five coins of one scene
 * through chosen states, saves, reads the files back from disk and compares the keys. The order
 * matters there: the coins are set first, then saved, and the key is taken last, because it draws
 * on both the live scene and the saved files.
 */
using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Explorer;

public sealed class TwinsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each scene row gets its own
    /// fixture and data folder, disposed when that case ends.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("BatteryPlaces", new[] { "Stage/Place1, Stage/Place2, Stage/Place3", "Canvas/UI/ItemBox/Battery1, Canvas/UI/ItemBox/Battery2, Canvas/UI/ItemBox/Battery3" })]
    [InlineData("Coins", new[] { "Canvas/UI/ItemBox/Coin1, Canvas/UI/ItemBox/Coin2, Canvas/UI/ItemBox/Coin3, Canvas/UI/ItemBox/Coin4, Canvas/UI/ItemBox/Coin5" })]
    [InlineData("GameScene", new[] { "Stage/WashWall/Radio/Place1, Stage/WashWall/Radio/Place2, Stage/WashWall/Radio/Place3", "Canvas/UI/ItemBox/Battery1, Canvas/UI/ItemBox/Battery2, Canvas/UI/ItemBox/Battery3", "Canvas/UI/ItemBox/Coin1, Canvas/UI/ItemBox/Coin2, Canvas/UI/ItemBox/Coin3, Canvas/UI/ItemBox/Coin5, Canvas/UI/ItemBox/Coin4" })]
    public void Groups_are_the_objects_built_alike_that_only_alike_scripts_name(string scene, string[] groups)
    {
        var game = _fixture.Start(scene);
        var (_, found, kept) = Twins.Read(game.Scene);
        // Both sides are sorted, so the order of the groups does not count. The order of paths
        // inside one group does: GameScene is expected to list Coin5 before Coin4.
        Assert.Equal(groups.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
        if (scene == "GameScene")
        {
            // The order lamps look alike, but the order puzzle names each in its place; view anchors are tapped one by one.
            Assert.Contains(kept, k => k.Contains("MusicBoxPuzzle/Lamp4: ", StringComparison.Ordinal) && k.Contains("OrderSwitch.PointList names", StringComparison.Ordinal));
            Assert.Contains(kept, k => k.StartsWith("Stage/Views/Terminal, ", StringComparison.Ordinal) && k.Contains("StageSet.TapMove", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_script_that_names_one_of_them_alone_keeps_the_group_apart()
    {
        // The Coins fixture is patched as text and gains a Spend object whose ItemUse names Coin3.
        // Replace needs the exact line and indentation of Closed; without a match it changes
        // nothing, and the coins would still form a group.
        using var fixture = GameFixture.WithScenes(("Odd", File.ReadAllText(Path.Combine(GameFixture.RepoRoot, "tests/Game.Tests/Fixtures/Coins.yaml"))
            .Replace("scene: Coins", "scene: Odd", StringComparison.Ordinal)
            .Replace("      - { name: Closed }", "      - { name: Closed }\n      - { name: Spend, scripts: [ { ItemUse: { Item: Canvas/UI/ItemBox/Coin3, UI: Canvas/UI, Panel: Canvas/Panel } } ] }", StringComparison.Ordinal)));
        var game = fixture.Start("Odd");
        var (twins, found, kept) = Twins.Read(game.Scene);
        // One reference to Coin3 breaks up all five coins: the other four are not kept as a
        // smaller group.
        Assert.Empty(found);
        Assert.Equal(0, twins.Count);
        Assert.Contains(kept, k => k.EndsWith("Stage/Spend:ItemUse.Item names 'Canvas/UI/ItemBox/Coin3' alone", StringComparison.Ordinal));
    }

    // Which coin is where does not count; how many, and what each one is doing, do.
    [Fact]
    public void Keys_tell_twins_apart_by_what_each_does_not_by_its_name()
    {
        var game = _fixture.Start("Coins");
        var scene = game.Scene;
        var (twins, _, _) = Twins.Read(scene);
        var coins = Enumerable.Range(1, 5).Select(i => scene.FindByPath($"Canvas/UI/ItemBox/Coin{i}")!).ToArray();
        var select = coins.Select(c => c.GetScript<ItemSelect>()!).ToArray();
        var save = scene.FindByPath("SaveData")!.GetScript<SaveData>()!;
        (UInt128 Full, UInt128 Saved) Keys(params (int Coin, bool Selected)[] held)
        {
            // All five coins are switched off and unselected first, so a state depends only on the
            // arguments and not on the call before. Coins are numbered from 1 and the arrays from
            // 0, hence c - 1 in the next loop.
            for (int i = 0; i < 5; i++) { coins[i].SetActive(false); select[i].SelectSwitch = false; }
            foreach (var (c, sel) in held) { coins[c - 1].SetActive(true); select[c - 1].SelectSwitch = sel; }
            // The save has to come before the read, or the keys would be built from the files of
            // the state before.
            save.SaveObjectStates();
            var saves = SaveFileReader.ReadAllFromDisk(_fixture.DataDir);
            return (StateKey.Key(scene, saves, null, twins: twins), StateKey.SaveKey(saves, null, "", twins));
        }
        var oneThree = Keys((1, false), (3, false));
        // Coins 1 and 3 against 2 and 5: two held and none selected in both, so the full and the
        // saved key must both match.
        Assert.Equal(oneThree, Keys((2, false), (5, false)));
        Assert.NotEqual(oneThree.Saved, Keys((1, false), (2, false), (3, false)).Saved);
        Assert.NotEqual(oneThree.Full, Keys((1, true), (3, false)).Full);
        // One selected and one unselected coin on each side, first as 1 and 3, then as 4 and 1, so
        // the keys are equal again.
        Assert.Equal(Keys((1, true), (3, false)), Keys((1, false), (4, true)));
        // The exact key names each twin: the actions listed in one of them name the coins they tap.
        UInt128 Exact() => StateKey.Keys(scene, SaveFileReader.ReadAllFromDisk(_fixture.DataDir), null, twins: twins).Exact;
        // Called for its effect on the scene and the files; the returned keys are dropped and
        // Exact reads the state afterwards.
        Keys((1, true), (3, false));
        var firstSelected = Exact();
        Keys((1, false), (3, true));
        Assert.NotEqual(firstSelected, Exact());
        Keys((1, true), (3, false));
        // Going back to the first state must bring back the first key, which shows that the
        // difference above came from the coins and not from saving again.
        Assert.Equal(firstSelected, Exact());
        // Each twin's lines are bound together: a selection moved onto a coin not held is another state.
        var selectedHeld = Keys((1, true)).Full;
        Keys((1, false));
        // Set after Keys and without another save: coin 1 is held but unselected, coin 2 is
        // selected but not held. That is still one held and one selected, so a key that only
        // counted each property would miss the change.
        select[1].SelectSwitch = true;
        Assert.NotEqual(selectedHeld, StateKey.Key(scene, SaveFileReader.ReadAllFromDisk(_fixture.DataDir), null, twins: twins));
        // Without the groups the names count again.
        Keys((1, false));
        // With no twins passed, holding coin 1 and holding coin 2 are different states, although
        // either way one unselected coin is held.
        var one = StateKey.Key(scene, SaveFileReader.ReadAllFromDisk(_fixture.DataDir), null);
        Keys((2, false));
        Assert.NotEqual(one, StateKey.Key(scene, SaveFileReader.ReadAllFromDisk(_fixture.DataDir), null));
    }
}
