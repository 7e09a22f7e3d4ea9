using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>Reads a YAML file into our nodes; a syntax error becomes one located content error.</summary>
public static class NodeReader
{
    /// <summary>Parses one document; returns null (with the error added) when the text is not valid YAML.</summary>
    public static Node? Read(string text, string displayName, ErrorList errors)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new GuardedParser(new StringReader(text)));
        }
        catch (YamlException e)
        {
            errors.Add(new Mark(displayName, (int)e.Start.Line, (int)e.Start.Column), "YAML syntax: " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The YAML library fails this way, without a position, on some broken input such as
            // a bracket left open before block content.
            errors.Add(new Mark(displayName, 1, 1), "YAML syntax: the file is not valid YAML (a bracket or brace left open?)");
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            errors.Add(new Mark(displayName, 1, 1), "the file is empty");
            return null;
        }
        return Convert(stream.Documents[0].RootNode, displayName, errors);
    }

    private static Node Convert(YamlNode node, string file, ErrorList errors)
    {
        var at = new Mark(file, (int)node.Start.Line, (int)node.Start.Column);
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
