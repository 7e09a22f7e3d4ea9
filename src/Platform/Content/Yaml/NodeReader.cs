using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>Reads a YAML file into our nodes; a syntax error becomes one located content error.</summary>
public static class NodeReader
{
    /// <summary>Parses a file of one document; returns null (with the error added) when the text is not valid YAML or holds more or less than one document.</summary>
    public static Node? Read(string text, string displayName, ErrorList errors)
    {
        var stream = new YamlStream();
        var parser = new GuardedParser(new StringReader(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            errors.Add(At(displayName, e.Start), $"YAML syntax: not valid YAML: {SyntaxMessage(e)}");
            return null;
        }
        catch (InvalidOperationException)
        {
            // The YAML library fails this way, without a position, on some broken input such as
            // a bracket left open before block content; the last event it read is as close as we can point.
            var near = parser.Current?.End ?? YamlDotNet.Core.Mark.Empty;
            errors.Add(At(displayName, near), "YAML syntax: not valid YAML after this point (a bracket or brace left open?)");
            return null;
        }
        if (stream.Documents.Count != 1)
        {
            bool empty = stream.Documents.Count == 0;
            errors.Add(empty ? new Mark(displayName, 1, 1) : At(displayName, stream.Documents[1].RootNode.Start),
                empty ? "the file is empty" : "the file must hold a single document");
            return null;
        }
        return Convert(stream.Documents[0].RootNode, displayName, errors);
    }

    // Positions from the library start at 1 once anything was read; an empty mark is the file's start.
    private static Mark At(string file, YamlDotNet.Core.Mark at) => new(file, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column));

    // The library puts the position in front of its message; ours goes in front of the line.
    private static string SyntaxMessage(YamlException e)
    {
        var message = e.Message;
        var at = message.IndexOf("): ", StringComparison.Ordinal);
        return at >= 0 && message.StartsWith('(') ? message[(at + 3)..] : message;
    }

    private static Node Convert(YamlNode node, string file, ErrorList errors)
    {
        var at = At(file, node.Start);
        switch (node)
        {
            case YamlScalarNode s:
                return new ScalarNode(at, s.Value ?? "", s.Style is ScalarStyle.Plain or ScalarStyle.Any);
            case YamlSequenceNode seq:
                return new SequenceNode(at, seq.Children.Select(c => Convert(c, file, errors)).ToArray());
            case YamlMappingNode map:
                var entries = new List<KeyValuePair<ScalarNode, Node>>();
                var seen = new HashSet<string>();
                foreach (var (k, v) in map.Children)
                {
                    if (Convert(k, file, errors) is not ScalarNode key)
                    {
                        errors.Add(at, "a mapping key must be a plain name");
                        continue;
                    }
                    if (!seen.Add(key.Value)) errors.Add(key.At, $"key '{key.Value}' appears twice");
                    entries.Add(new(key, Convert(v, file, errors)));
                }
                return new MappingNode(at, entries);
            default:
                errors.Add(at, "unsupported YAML node");
                return new ScalarNode(at, "", true);
        }
    }
}
