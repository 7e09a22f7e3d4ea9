using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>One look for each item: where it lies in the room it is drawn as it is in the box.</summary>
public sealed class ItemLookTests
{
    // Drawn as they lie, in the same colours: the Book flat on the floor, the Crank in its nook.
    private static readonly HashSet<string> DrawnAsTheyLie = new(StringComparer.Ordinal) { "door_book.svg", "shelf_crank.svg" };

    [Fact]
    public void Every_item_lying_in_the_room_wears_its_icon_from_the_box()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        var misfits = new List<string>();
        int pickups = 0;
        foreach (var obj in game.Scene.Roots.SelectMany(Tree))
        {
            // The pickups are the places a tap takes an item from: ItemPutGet picking up (no hint step) and FitPuzzleGet.
            var item = obj.GetScript<FitPuzzleGet>()?.Item
                       ?? (obj.Button?.OnTap.Any(b => b.Description.Contains("ItemPutGet.GetItem", StringComparison.Ordinal)) == true ? obj.GetScript<ItemPutGet>()?.Item : null);
            if (item == null || obj.Sprite == null) continue;
            pickups++;
            if (obj.Sprite.Art != item.Sprite!.Art && !DrawnAsTheyLie.Contains(obj.Sprite.Art)) misfits.Add($"{obj.Path} shows {obj.Sprite.Art}, {item.Name} is {item.Sprite.Art} in the box");
        }
        Assert.True(pickups > 20, $"{pickups} pickups found");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    private static IEnumerable<GameObject> Tree(GameObject obj) => obj.Children.SelectMany(Tree).Prepend(obj);
}
