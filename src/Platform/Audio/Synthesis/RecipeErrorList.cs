using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Collects problems of one file so they are all reported at once.</summary>
internal sealed class RecipeErrorList(string file)
{
    private readonly List<RecipeError> _errors = new();

    public string File { get; } = file;

    public IReadOnlyList<RecipeError> Items => _errors;

    public void Add(YamlNode node, string message) => Add(node.Start, message);

    public void Add(Mark at, string message) => _errors.Add(new RecipeError(File, (int)at.Line, (int)at.Column, message));

    public void ThrowIfAny()
    {
        // In the order of the file, however the reader happened to find them.
        if (_errors.Count > 0) throw new SoundRecipeException(_errors.OrderBy(e => e.Line).ThenBy(e => e.Column).ToArray());
    }
}
