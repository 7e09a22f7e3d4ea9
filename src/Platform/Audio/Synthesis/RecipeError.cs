using EscapeRoom.Platform.Content;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>One problem in a recipe file; Line and Column are 1-based, 0 when unknown.</summary>
public sealed record RecipeError(string File, int Line, int Column, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{OneLine.Escape(File)}:{Line}:{Column}: {OneLine.Escape(Message)}" : $"{OneLine.Escape(File)}: {OneLine.Escape(Message)}";
}
