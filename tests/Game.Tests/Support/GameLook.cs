using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>Short ways for tests to read and drive the inventory and the room.</summary>
internal static class GameLook
{
    public const string Box = "Canvas/UI/ItemBox";

    public static GameObject Item(this HeadlessGame game, string name) => game.Object($"{Box}/{name}");

    public static ItemSelect Selection(this HeadlessGame game, string name) => game.Item(name).GetScript<ItemSelect>()!;

    public static ItemBox ItemBox(this HeadlessGame game) => game.Object(Box).GetScript<ItemBox>()!;

    /// <summary>Switches the items on, one after another, as the room gives them.</summary>
    public static void Give(this HeadlessGame game, params string[] names)
    {
        foreach (var n in names) game.Item(n).SetActive(true);
    }

    /// <summary>A tap on the item's icon in the box, through the real routing.</summary>
    public static GameObject? TapItem(this HeadlessGame game, string name) => game.Tap($"{Box}/{name}");

    /// <summary>The names in slots 1 to 8, "-" for an empty slot.</summary>
    public static string[] Slots(this HeadlessGame game)
    {
        var box = game.ItemBox();
        return Enumerable.Range(1, 8).Select(n => box.Slot(n)?.Name ?? "-").ToArray();
    }

    /// <summary>The names of the selected items, in the box's child order.</summary>
    public static string[] Selected(this HeadlessGame game) =>
        game.Object(Box).Children.Where(c => c.GetScript<ItemSelect>()?.SelectSwitch == true).Select(c => c.Name).ToArray();

    /// <summary>The names of the items whose detail view is switched on.</summary>
    public static string[] OpenDetails(this HeadlessGame game) =>
        game.Object(Box).Children.Where(c => c.Child("Detail")?.ActiveSelf == true).Select(c => c.Name).ToArray();

    /// <summary>The clips played so far, in order.</summary>
    public static string[] Sounds(this HeadlessGame game) => game.Audio.History.Select(p => p.Clip).ToArray();

    public static string[] Errors(this HeadlessGame game) =>
        game.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public static bool Active(this HeadlessGame game, string path) => game.Object(path).ActiveSelf;
}
