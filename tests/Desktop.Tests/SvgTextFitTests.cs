using System.Globalization;
using System.Xml.Linq;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// Words drawn into the art (a slide's caption, a sign) stand inside their picture: text that
/// runs past the view box is cut off at its edge, at every size alike.
/// </summary>
public sealed class SvgTextFitTests
{
    [SkippableFact]
    public void No_text_of_the_art_runs_past_its_picture()
    {
        Skip.IfNot(LabelRasterizer.HasFont, "no system font: text would be measured in no face");
        var misfits = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Content, "art"), "*.svg").Order(StringComparer.Ordinal))
        {
            var svg = XDocument.Load(file).Root!;
            if (svg.Attribute("viewBox")?.Value.Split(' ', ',', StringSplitOptions.RemoveEmptyEntries) is not [var vx, var _, var vw, var _]) continue;
            float left = Number(vx), right = left + Number(vw);
            foreach (var text in svg.Descendants().Where(e => e.Name.LocalName == "text"))
            {
                var words = text.Value.Trim();
                if (words.Length == 0) continue;
                float size = Number(Inherited(text, "font-size") ?? "16");
                bool bold = Inherited(text, "font-weight") is "bold" or "700" or "800" or "900";
                var family = (Inherited(text, "font-family") ?? "sans-serif").Split(',')[0].Trim().Trim('\'', '"');
                using var face = SKTypeface.FromFamilyName(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
                using var font = new SKFont(face, size);
                if (Placement(text) is not var (shift, scale)) continue;
                float width = font.MeasureText(words), x = Number(text.Attribute("x")?.Value ?? "0");
                float start = (Inherited(text, "text-anchor") ?? "start") switch { "middle" => x - width / 2, "end" => x - width, _ => x };
                (start, width) = (shift + scale * start, scale * width);
                if (start < left || start + width > right)
                    misfits.Add($"{Path.GetFileName(file)}: '{words}' spans {start:0.#} to {start + width:0.#}, the picture {left:0.#} to {right:0.#}");
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    // The horizontal shift and scale of the translate and scale transforms around the element;
    // null for a rotation or skew, which this check leaves alone.
    private static (float Shift, float Scale)? Placement(XElement element)
    {
        float shift = 0, scale = 1;
        for (var e = element; e != null; e = e.Parent)
        {
            if (e.Attribute("transform")?.Value is not { } transform) continue;
            float s = 1, t = 0;
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(transform, @"(\w+)\s*\(([^)]*)\)"))
            {
                var args = m.Groups[2].Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries).Select(Number).ToArray();
                switch (m.Groups[1].Value)
                {
                    case "translate": t += s * args[0]; break;
                    case "scale": s *= args[0]; break;
                    default: return null;
                }
            }
            // This transform applies outside the ones already gathered.
            shift = t + s * shift;
            scale *= s;
        }
        return (shift, scale);
    }

    // An attribute of the element or the nearest group that sets it (or the same in its style).
    private static string? Inherited(XElement element, string name)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e.Attribute(name)?.Value is { } value) return value;
            if (e.Attribute("style")?.Value.Split(';').Select(p => p.Split(':')).FirstOrDefault(p => p.Length == 2 && p[0].Trim() == name) is { } style)
                return style[1].Trim();
        }
        return null;
    }

    private static float Number(string value) => float.Parse(value.Replace("px", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
}
