using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>
/// A YAML parser that refuses, as located syntax errors, what our files never need and a
/// hostile file could abuse: anchors and aliases (an alias bomb expands a small file into
/// billions of nodes) and nesting deeper than <see cref="MaxDepth"/> (the loader recurses per
/// level and would overflow the stack). It checks each event before the loader sees it.
/// </summary>
public sealed class GuardedParser : IParser
{
    /// <summary>The deepest nesting of lists and mappings a content file may use.</summary>
    public const int MaxDepth = 64;

    private readonly Parser _inner;
    private int _depth;

    public GuardedParser(TextReader text) => _inner = new Parser(text);

    public ParsingEvent? Current => _inner.Current;

    public bool MoveNext()
    {
        if (!_inner.MoveNext()) return false;
        switch (_inner.Current)
        {
            case AnchorAlias alias:
                throw new YamlException(alias.Start, alias.End, $"alias '*{alias.Value}' is not allowed; write the value out");
            case NodeEvent { Anchor.IsEmpty: false } anchored:
                throw new YamlException(anchored.Start, anchored.End, $"anchor '&{anchored.Anchor}' is not allowed; write the value out where it is used");
        }
        if (_inner.Current is SequenceStart or MappingStart)
        {
            if (++_depth > MaxDepth)
                throw new YamlException(_inner.Current.Start, _inner.Current.End, $"nested more than {MaxDepth} levels deep");
        }
        else if (_inner.Current is SequenceEnd or MappingEnd) _depth--;
        return true;
    }
}
