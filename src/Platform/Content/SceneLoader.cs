using System.Collections.Concurrent;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content.Scenes;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Loads scenes by name from a content folder; a scene with any error is not loaded at all.
/// Each scene file is compiled into a <see cref="SceneAsset"/> the first time it loads and
/// instantiated from that on every later load: the content of a run does not change under it.
/// </summary>
public sealed class SceneLoader
{
    private readonly ConcurrentDictionary<string, Lazy<SceneAsset>> _assets = new(StringComparer.Ordinal);
    private readonly ContentFolder _content;
    private readonly ScriptRegistry _scripts;
    private readonly SoundBank _sounds;
    private readonly Func<string, string?> _checkArt;

    /// <param name="checkArt">Given an art file name, returns what is wrong with it, or null. Defaults to "the file exists".</param>
    public SceneLoader(ContentFolder content, ScriptRegistry scripts, SoundBank sounds, Func<string, string?>? checkArt = null)
    {
        _content = content;
        _scripts = scripts;
        _sounds = sounds;
        _checkArt = checkArt ?? (art => File.Exists(content.ArtPath(art)) ? null : $"no art file '{art}' in {ContentFolder.Display(content.ArtDir)}");
    }

    public ContentFolder Content => _content;

    /// <summary>A fresh instance of the scene, its warnings logged; throws ContentException with every error when it has any.</summary>
    public Scene Load(string name, EngineServices services)
    {
        var asset = Asset(name);
        foreach (var w in asset.Warnings) services.Log.Warn(w.ToString());
        return asset.Instantiate(services);
    }

    /// <summary>The scene's compiled asset, built on first use; throws ContentException with every error when it has any.</summary>
    public SceneAsset Asset(string name)
    {
        var lazy = _assets.GetOrAdd(name, n => new Lazy<SceneAsset>(() => Compile(n)));
        try
        {
            return lazy.Value;
        }
        catch (ContentException)
        {
            // A broken scene is not kept: a later load reports its errors afresh.
            _assets.TryRemove(new KeyValuePair<string, Lazy<SceneAsset>>(name, lazy));
            throw;
        }
    }

    private SceneAsset Compile(string name)
    {
        var result = Compile(name, out var errors);
        return result?.Asset ?? throw new ContentException(errors);
    }

    /// <summary>Every error of the scene file, empty when it loads.</summary>
    public IReadOnlyList<ContentError> Check(string name) => Check(name, out _, out _);

    /// <summary>Every error of the scene file, and its warnings, which do not stop it loading.</summary>
    public IReadOnlyList<ContentError> Check(string name, out IReadOnlyList<ContentError> warnings) => Check(name, out _, out warnings);

    /// <summary>Every error of the scene file, the scenes its scripts may load, and its warnings.</summary>
    public IReadOnlyList<ContentError> Check(string name, out IReadOnlyList<SceneLink> links, out IReadOnlyList<ContentError> warnings) =>
        Check(name, out links, out warnings, out _);

    /// <summary>
    /// As Check, with the services its scripts look up by name that the scene lacks: errors of
    /// --check, which a load leaves to the scripts' own ERROR lines when they start.
    /// </summary>
    public IReadOnlyList<ContentError> Check(string name, out IReadOnlyList<SceneLink> links, out IReadOnlyList<ContentError> warnings, out IReadOnlyList<ContentError> missingServices)
    {
        var result = Compile(name, out var errors);
        links = result?.Links ?? Array.Empty<SceneLink>();
        warnings = result?.Warnings ?? Array.Empty<ContentError>();
        missingServices = result?.MissingServices ?? Array.Empty<ContentError>();
        return errors;
    }

    // Null, with the one error, when there is no such file to read.
    private SceneCompiler.Result? Compile(string name, out IReadOnlyList<ContentError> errors)
    {
        if (!ContentFolder.IsPlainName(name))
        {
            errors = new[] { new ContentError(name, 1, 1, $"scene name '{name}' must be a plain name") };
            return null;
        }
        var path = _content.ScenePath(name);
        var display = ContentFolder.Display(path);
        if (!File.Exists(path))
        {
            errors = new[] { new ContentError(display, 1, 1, $"no scene '{name}' in {ContentFolder.Display(_content.ScenesDir)}") };
            return null;
        }
        var result = new SceneCompiler(_scripts, _sounds, new PrefabLibrary(_content), _checkArt).Compile(File.ReadAllText(path), display, name);
        errors = result.Errors;
        return result;
    }
}

/// <summary>A scene a script of a scene may load: where the script stands, what it is, and the scene's name.</summary>
public sealed record SceneLink(Yaml.Mark At, string Source, string Scene);
