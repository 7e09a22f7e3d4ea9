namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A one-shot sound effect: its layered parts, normalised so its loudest sample is Peak.</summary>
public sealed record ClipRecipe(string Name, IReadOnlyList<PartRecipe> Parts, double Peak)
{
    public double Duration => Parts.Count == 0 ? 0 : Parts.Max(p => p.End);
}
