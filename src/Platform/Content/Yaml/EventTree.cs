using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>
/// Builds our nodes straight from the parser's events, every document of the file, as the
/// library's own tree loads them (same events consumed in the same order, a repeated key the
/// same located syntax error) but without its tree in between: that tree and its copy into ours
/// were over a quarter of what reading the game scene allocated. A key that is not an untagged
/// scalar is left to the library's tree, whose notion of equal keys it has: <see cref="Complex"/>.
/// </summary>
internal sealed class EventTree
{
    private readonly IParser _parser;
    private readonly string _file;

    // One list per nesting level, reused by every node at that level: each node's own is exact-size.
    private readonly List<List<Node>> _items = new();
    private readonly List<List<KeyValuePair<ScalarNode, Node>>> _entries = new();
    private readonly List<HashSet<string>> _keys = new();
    private int _depth;

    private EventTree(IParser parser, string file)
    {
        _parser = parser;
        _file = file;
    }

    /// <summary>Thrown when a mapping key is a list, a mapping or tagged: the file is read again through the library's tree.</summary>
    public sealed class Complex : Exception;

    /// <summary>The root of each document, in order; throws YamlException (or the library's InvalidOperationException) on broken input.</summary>
    public static List<Node> Documents(IParser parser, string file)
    {
        var tree = new EventTree(parser, file);
        var documents = new List<Node>(1);
        parser.Consume<StreamStart>();
        while (!parser.TryConsume<StreamEnd>(out _))
        {
            parser.Consume<DocumentStart>();
            Node? root = null;
            while (!parser.TryConsume<DocumentEnd>(out _)) root = tree.Read();
            documents.Add(root ?? throw new InvalidOperationException("a document without a root node"));
        }
        return documents;
    }

    private Mark At(YamlDotNet.Core.Mark at) => NodeReader.At(_file, at);

    private Node Read()
    {
        if (_parser.TryConsume<Scalar>(out var scalar)) return Scalar(scalar);
        if (_parser.TryConsume<SequenceStart>(out var list))
        {
            var items = Level(_items);
            _depth++;
            while (!_parser.TryConsume<SequenceEnd>(out _)) items.Add(Read());
            _depth--;
            var node = new SequenceNode(At(list.Start), items.ToArray());
            items.Clear();
            return node;
        }
        if (_parser.TryConsume<MappingStart>(out var mapping))
        {
            var entries = Level(_entries);
            var keys = Level(_keys);
            _depth++;
            while (!_parser.TryConsume<MappingEnd>(out _))
            {
                if (!_parser.Accept<Scalar>(out var key) || !key.Tag.IsEmpty) throw new Complex();
                _parser.MoveNext();
                if (_parser.Current is not (YamlDotNet.Core.Events.Scalar or SequenceStart or MappingStart or AnchorAlias)) NoValue(key);
                var value = Read();
                // Where and when the library's tree refuses a repeated key: at the key, once its value is read.
                if (!keys.Add(key.Value)) throw new YamlException(key.Start, key.End, $"Duplicate key {key.Value}");
                entries.Add(new(Scalar(key), value));
            }
            _depth--;
            var node = new MappingNode(At(mapping.Start), entries.ToArray());
            entries.Clear();
            keys.Clear();
            return node;
        }
        // Aliases are refused before they come here, and a mapping's value is checked before.
        throw new InvalidOperationException("a YAML event that starts no node");
    }

    // On some broken input ("- : 1") the parser ends a mapping where a key's value goes (the
    // library's tree then failed with an ArgumentException) and names its fault, if at all, at
    // the event after.
    private void NoValue(Scalar key)
    {
        _parser.MoveNext();
        throw new YamlException(key.Start, key.End, "a mapping key without a value");
    }

    private ScalarNode Scalar(Scalar s) => new(At(s.Start), s.Value, s.Style is ScalarStyle.Plain or ScalarStyle.Any);

    private T Level<T>(List<T> levels) where T : new()
    {
        while (levels.Count <= _depth) levels.Add(new T());
        return levels[_depth];
    }
}
