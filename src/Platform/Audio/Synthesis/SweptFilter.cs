namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A filter whose cutoff glides evenly in pitch over the held time, processing block by block.</summary>
internal sealed class SweptFilter
{
    // New coefficients every few samples are as smooth to the ear as every sample, and far cheaper.
    private const int Stride = 8;

    private readonly FilterRecipe _recipe;
    private readonly StateVariableFilter _filter;
    private readonly int _heldSamples;
    private int _position;

    public SweptFilter(FilterRecipe recipe, double held, int sampleRate)
    {
        _recipe = recipe;
        _filter = new StateVariableFilter(recipe.Type, recipe.Q, sampleRate);
        _filter.SetCutoff(recipe.Frequency);
        _heldSamples = Math.Max(1, (int)Math.Round(held * sampleRate));
    }

    public void Process(Span<double> signal)
    {
        if (_recipe.To is not { } to)
        {
            _filter.Process(signal);
            return;
        }
        for (var at = 0; at < signal.Length; at += Stride, _position += Stride)
        {
            var progress = Math.Min(1, (double)_position / _heldSamples);
            _filter.SetCutoff(_recipe.Frequency * Math.Pow(to / _recipe.Frequency, progress));
            _filter.Process(signal.Slice(at, Math.Min(Stride, signal.Length - at)));
        }
    }
}
