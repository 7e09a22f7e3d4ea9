/*
 * Keeps sample save values under readable names, each paired with a loader that remembers its
 * static type, so a theory row needs to carry only the name and can look up the rest in All.
 */
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>One value of each kind a save holds, edge cases included, by name for [Theory] rows.</summary>
internal static class SaveSamples
{
    public sealed record Sample(object Value, Func<ISaveStore, string, string?, object> Load);

    /// <summary>
    /// T is fixed here and captured by the lambda, so Of(0) later calls Load&lt;int&gt; even though
    /// the caller sees only object.
    /// </summary>
    private static Sample Of<T>(T value) where T : notnull => new(value, (store, key, file) => store.Load<T>(key, file));

    public static readonly IReadOnlyDictionary<string, Sample> All = new Dictionary<string, Sample>
    {
        ["bool true"] = Of(true),
        ["bool false"] = Of(false),
        ["int zero"] = Of(0),
        ["int negative"] = Of(-42),
        ["int min"] = Of(int.MinValue),
        ["int max"] = Of(int.MaxValue),
        ["string empty"] = Of(""),
        ["string awkward"] = Of("quote \" backslash \\ newline \n tab \t nul \0 snowman ☃ emoji 😀 </script>"),
        ["list empty"] = Of(new List<bool>()),
        ["list mixed"] = Of(new List<bool> { true, false, false, true, true }),
        ["list long"] = Of(Enumerable.Range(0, 1000).Select(i => i % 3 == 0).ToList()),
        ["map empty"] = Of(new Dictionary<string, bool>()),
        ["map mixed"] = Of(new Dictionary<string, bool> { ["Sponge"] = true, ["Key"] = false, [""] = true, ["ü \"x\""] = false }),
    };

    /// <summary>
    /// Rows hold just the keys, so awkward characters such as the NUL stay out of the test names.
    /// </summary>
    public static TheoryData<string> Names() => new(All.Keys);
}
