namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Everything a recipe file describes.</summary>
public sealed record SoundRecipes(string File, IReadOnlyList<ClipRecipe> Clips, IReadOnlyList<MusicRecipe> Music);
