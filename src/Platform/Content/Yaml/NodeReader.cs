using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>Reads a YAML file into our nodes; a syntax error becomes one located content error.</summary>
public static class NodeReader
{
    /// <summary>Parses a file of one document; returns null (with the error added) when the text is not valid YAML or holds more or less than one document.</summary>
    public static Node? Read(string text, string displayName, ErrorList errors)
    {
        try
        {
            return Read(text, displayName, errors, EventTree.Documents);
        }
        catch (EventTree.Complex)
        {
            return ReadThroughLibraryTree(text, displayName, errors);
        }
    }

    /// <summary>As Read, through the library's own tree converted to ours: what Read falls back to, and what it is held to.</summary>
    internal static Node? ReadThroughLibraryTree(string text, string displayName, ErrorList errors) =>
        Read(text, displayName, errors, (parser, file) => LibraryTree(parser, file, errors));

    private static Node? Read(string text, string displayName, ErrorList errors, Func<IParser, string, List<Node>> load)
    {
        var documents = Load(text, displayName, errors, load);
        if (documents == null) return null;
        if (documents.Count != 1)
        {
            errors.Add(documents.Count == 0 ? new Mark(displayName, 1, 1) : documents[1].At,
                documents.Count == 0 ? "the file is empty" : "the file must hold a single document");
            return null;
        }
        return documents[0];
    }

    // Every document's root as the loader reads it from the guarded parser; null, with the error added, on a syntax error.
    private static List<Node>? Load(string text, string displayName, ErrorList errors, Func<IParser, string, List<Node>> load)
    {
        var parser = new GuardedParser(new StringReader(text));
        try
        {
            return load(parser, displayName);
        }
        catch (YamlException e)
        {
            errors.Add(At(displayName, e.Start), $"YAML syntax: not valid YAML: {SyntaxMessage(e)}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML library fails this way, without a position, on some broken input such as
            // a bracket left open before block content (its own tree, given a key without a value,
            // with an ArgumentException); the last event it read is as close as we can point.
            var near = parser.Current?.End ?? YamlDotNet.Core.Mark.Empty;
            errors.Add(At(displayName, near), "YAML syntax: not valid YAML after this point (a bracket or brace left open?)");
            return null;
        }
    }

    // The library's own tree, converted: only for a file with a list, mapping or tagged value as a
    // key, which the library compares its own way (and which is an error of ours anyway). A file
    // of several documents is an error, so only a lone document is converted.
    private static List<Node> LibraryTree(IParser parser, string file, ErrorList errors)
    {
        var stream = new YamlStream();
        stream.Load(parser);
        if (stream.Documents.Count == 1) return [Convert(stream.Documents[0].RootNode, file, errors)];
        return stream.Documents.Select(d => (Node)new ScalarNode(At(file, d.RootNode.Start), "", plain: true)).ToList();
    }

    // Positions from the library start at 1 once anything was read; an empty mark is the file's start.
    internal static Mark At(string file, YamlDotNet.Core.Mark at) => new(file, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column));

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
