namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A recipe file that cannot be used, with every problem found in it.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(IReadOnlyList<RecipeError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        if (errors.Count == 0) throw new ArgumentException("at least one error is needed", nameof(errors));
        Errors = errors;
    }

    public IReadOnlyList<RecipeError> Errors { get; }
}
