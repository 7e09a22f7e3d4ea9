namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>Where a node stands: file (as shown in errors), line and column, from 1.</summary>
public readonly record struct Mark(string File, int Line, int Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>A YAML node of our own, small and clonable, that remembers where it came from.</summary>
public abstract class Node
{
    protected Node(Mark at) => At = at;

    public Mark At { get; }

    /// <summary>"a mapping", "a list" or "a value", for error messages.</summary>
    public abstract string Kind { get; }
}

public sealed class ScalarNode : Node
{
    public ScalarNode(Mark at, string value, bool plain) : base(at)
    {
        Value = value;
        Plain = plain;
    }

    public string Value { get; }

    /// <summary>Unquoted in the file: only plain scalars can be null, numbers or booleans.</summary>
    public bool Plain { get; }

    public bool IsNull => Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Kind => "a value";
}

public sealed class SequenceNode : Node
{
    public SequenceNode(Mark at, IReadOnlyList<Node> items) : base(at) => Items = items;

    public IReadOnlyList<Node> Items { get; }

    public override string Kind => "a list";
}

public sealed class MappingNode : Node
{
    public MappingNode(Mark at, IReadOnlyList<KeyValuePair<ScalarNode, Node>> entries) : base(at) => Entries = entries;

    public IReadOnlyList<KeyValuePair<ScalarNode, Node>> Entries { get; }

    public override string Kind => "a mapping";

    public Node? Get(string key)
    {
        // By index: a foreach over the interface allocates an enumerator, and a scene's read asks thousands of times.
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}
