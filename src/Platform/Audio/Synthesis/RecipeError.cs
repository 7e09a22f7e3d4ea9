namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>One problem in a recipe file; Line and Column are 1-based, 0 when unknown.</summary>
public sealed record RecipeError(string File, int Line, int Column, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}: {Message}";
}
