using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Drawing;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// Every label of the shipped scenes (of both rooms) fits its box in the face labels are drawn in: the
/// wrapped lines stack within its height and no word is wider than it, so no hint, answer or
/// sign loses a line to the clipping.
/// </summary>
public sealed class SceneTextFitTests
{
    // The game's room, and the room made of content alone beside it.
    [SkippableTheory]
    [InlineData("content", "GameScene")]
    [InlineData("content", "Title")]
    [InlineData("content", "Clear")]
    [InlineData("rooms/lighthouse", "GameScene")]
    [InlineData("rooms/lighthouse", "Title")]
    [InlineData("rooms/lighthouse", "Clear")]
    public void Every_label_fits_its_box(string folder, string scene)
    {
        Skip.IfNot(LabelRasterizer.HasFont, "no system font: labels fall back to the built-in pixel font");
        var game = new HeadlessGame(new HostBuilder().WithGame(GameBootstrap.Load(new ContentFolder(Path.Combine(Repo.Root, folder)))), Path.GetTempPath(),
            (_, _) => new MemorySaveStore(), scene).Start();

        var misfits = new List<string>();
        foreach (var obj in game.Scene.Roots.SelectMany(Tree))
        {
            if (obj.Label is not { } label || label.Text.Length == 0) continue;
            // Measured in the pixels of a 540 x 960 window, as the label is drawn there.
            float unit = obj.IsCanvas ? 540f / 900f : 960f / 10f;
            var (width, boxHeight) = (label.Box.X * unit, label.Box.Y * unit);
            using var font = LabelRasterizer.Font(label.FontSize * unit);
            var lines = LabelRasterizer.Wrap(label.Text, font, width);
            float height = lines.Count * font.Spacing;
            var wide = lines.Where(l => font.MeasureText(l) > width).ToArray();
            if (height > boxHeight || wide.Length > 0)
                misfits.Add($"{obj.Path}: {lines.Count} lines take {height:0} px of {boxHeight:0}" +
                            (wide.Length > 0 ? $"; wider than {width:0} px: '{string.Join("', '", wide)}'" : ""));
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [SkippableFact]
    public void Every_caption_fits_the_caption_strip_on_one_line()
    {
        Skip.IfNot(LabelRasterizer.HasFont, "no system font: labels fall back to the built-in pixel font");
        var game = new HeadlessGame(new HostBuilder().WithGame(GameBootstrap.Load(new ContentFolder(Repo.Content))), Path.GetTempPath(),
            (_, _) => new MemorySaveStore(), "GameScene").Start();
        var captions = game.Object("Canvas/Captions").GetScript<Game.Captions>()!;
        var label = game.Object("Canvas/Captions/Box/Text").Label!;
        const float unit = 540f / 900f;
        using var font = LabelRasterizer.Font(label.FontSize * unit);
        Assert.NotEmpty(captions.Texts);
        // One line each: a caption is read at a glance, and a second line would not fit the strip.
        var misfits = captions.Texts.Where(t => LabelRasterizer.Wrap(t, font, label.Box.X * unit).Count > 1 || font.Spacing > label.Box.Y * unit).ToArray();
        Assert.True(misfits.Length == 0, "longer than the strip: " + string.Join(", ", misfits));
    }

    private static IEnumerable<GameObject> Tree(GameObject obj) => obj.Children.SelectMany(Tree).Prepend(obj);
}
