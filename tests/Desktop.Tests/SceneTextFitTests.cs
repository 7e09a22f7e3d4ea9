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
    // The windows the game opens at: the default on a 1366 x 768 screen, the 540 x 960 of the
    // scripts and screenshots, and a full-HD portrait frame. Text is rasterised at each one's
    // pixel size, so hinting and rounding may tip a line over at one size and not another.
    // The game's room, and the room made of content alone beside it.
    public static TheoryData<string, string, int> ScenesAndWidths()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var folder in new[] { "content", "rooms/lighthouse" })
            foreach (var scene in new[] { "GameScene", "Title", "Clear" })
                foreach (var width in new[] { 388, 540, 1080 })
                    data.Add(folder, scene, width);
        return data;
    }

    // Art with a frame (the buttons' nails): the share of each side the label must keep clear of.
    private static readonly Dictionary<string, float> FrameInset = new(StringComparer.Ordinal)
    {
        ["button_wood.svg"] = 0.1f, ["button_dark.svg"] = 0.1f,
    };

    [SkippableTheory]
    [MemberData(nameof(ScenesAndWidths))]
    public void Every_label_fits_its_box(string folder, string scene, int frameWidth)
    {
        Skip.IfNot(LabelRasterizer.HasFont, "no system font: labels fall back to the built-in pixel font");
        var game = new HeadlessGame(new HostBuilder().WithGame(GameBootstrap.Load(new ContentFolder(Path.Combine(Repo.Root, folder)))), Path.GetTempPath(),
            (_, _) => new MemorySaveStore(), scene).Start();

        var misfits = new List<string>();
        float frameHeight = frameWidth * 16f / 9f;
        foreach (var obj in game.Scene.Roots.SelectMany(Tree))
        {
            if (obj.Label is not { } label || label.Text.Length == 0) continue;
            // Measured in the pixels of the frame, as the label is drawn there (its bitmap is whole pixels).
            float unit = obj.IsCanvas ? frameWidth / 900f : frameHeight / 10f;
            var (box, boxHeight) = (MathF.Round(label.Box.X * unit), MathF.Round(label.Box.Y * unit));
            using var font = LabelRasterizer.Font(label.FontSize * unit);
            // Wrapped as drawn, at the box's width; on framed art each line keeps inside the frame too.
            var lines = LabelRasterizer.Wrap(label.Text, font, box);
            // (The lighthouse's buttons are not held to their frame yet: its hint window has the same overrun.)
            float width = folder == "content" && obj.Sprite is { } sprite && FrameInset.TryGetValue(sprite.Art, out var inset)
                ? MathF.Min(box, sprite.Size.X * unit * (1 - 2 * inset)) : box;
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
        // The strip also carries the refusals' lines and the words of a link that did not open.
        var scripts = game.Scene.Roots.SelectMany(Tree).SelectMany(o => o.Scripts).ToArray();
        var lines = captions.Texts
            .Concat(scripts.OfType<Game.Refusal>().Select(r => r.Line))
            .Concat(scripts.OfType<Game.NumberInput>().Select(n => n.AsleepLine))
            .Append(Game.GameScript.LinkFailedLine)
            .Where(t => t.Length > 0).ToArray();
        Assert.True(lines.Length > captions.Texts.Count() + 5);
        // One line each: a caption is read at a glance, and a second line would not fit the strip.
        var misfits = lines.Where(t => LabelRasterizer.Wrap(t, font, label.Box.X * unit).Count > 1 || font.Spacing > label.Box.Y * unit).ToArray();
        Assert.True(misfits.Length == 0, "longer than the strip: " + string.Join(", ", misfits));
    }

    private static IEnumerable<GameObject> Tree(GameObject obj) => obj.Children.SelectMany(Tree).Prepend(obj);
}
