using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// A scene file to its asset: read (components through their table), references and bindings
/// resolved once, linted, and the scripts' own checks run on one instance of the asset. Every
/// problem of the file is collected; a file with any error gives no asset.
/// </summary>
internal sealed class SceneCompiler(ScriptRegistry scripts, SoundBank sounds, PrefabLibrary prefabs, Func<string, string?> checkArt)
{
    /// <summary>What compiling a file found: the asset (null on any error) and every finding.</summary>
    public sealed record Result(SceneAsset? Asset, IReadOnlyList<ContentError> Errors, IReadOnlyList<ContentError> Warnings,
        IReadOnlyList<SceneLink> Links, IReadOnlyList<ContentError> MissingServices);

    public Result Compile(string text, string displayName, string expectedName)
    {
        var errors = new ErrorList();
        var values = new Values(errors);
        var names = new ScriptNames(scripts, errors);
        var draft = new SceneFileReader(values, names, prefabs, new ComponentReaders.Context(sounds, checkArt)).Read(text, displayName, expectedName);
        if (draft == null) return new Result(null, errors.Errors.ToArray(), Array.Empty<ContentError>(), Array.Empty<SceneLink>(), Array.Empty<ContentError>());

        var resolver = new BindingResolver(values, names, sounds, draft);
        resolver.Resolve();
        var warnings = SceneLint.SaveOrder(resolver.Called).ToList();
        var (objects, fields, calls) = (draft.Objects.ToArray(), resolver.Fields.ToArray(), resolver.Calls.ToArray());
        var checking = new SceneAsset(draft.Name, draft.Clear, Array.Empty<ContentError>(), objects, fields, calls);
        ScriptChecks.Run(draft, checking.InstantiateObjects(), errors, warnings);
        var missing = SceneLint.MissingServices(draft).ToArray();
        var found = warnings.ToArray();
        var asset = errors.Any ? null : new SceneAsset(draft.Name, draft.Clear, found, objects, fields, calls);
        return new Result(asset, errors.Errors.ToArray(), found, draft.Links.ToArray(), missing);
    }
}
