using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// --check of the explorer profile: its scenes exist, and every path and button name it gives
/// is found in its start scene as built (hidden objects count; nothing of the scene runs).
/// </summary>
public static class ExplorerProfileCheck
{
    /// <summary>Every problem, located at the value in game.yaml; empty when the profile is sound or the start scene does not load (its own errors say why).</summary>
    public static IReadOnlyList<ContentError> Check(ExplorerProfile profile, ContentBundle setup, SceneLoader loader)
    {
        var errors = new ErrorList();
        foreach (var e in profile.Entries.Where(e => e.Kind == ProfileValue.Scene))
            if (!ContentFolder.IsPlainName(e.Value) || !File.Exists(setup.Content.ScenePath(e.Value)))
                errors.Add(e.At, $"explorer.{e.Key}: no scene '{e.Value}' in {ContentFolder.Display(setup.Content.ScenesDir)}");
        if (errors.Any || loader.Check(profile.Scene).Count > 0) return errors.Errors;

        var services = new HostBuilder().WithSettings(setup.Settings).WithSounds(setup.Sounds).WithStore(new MemorySaveStore()).BuildServices();
        var scene = loader.Load(profile.Scene, services);
        foreach (var e in profile.Entries)
        {
            var where = $"explorer.{e.Key}";
            switch (e.Kind)
            {
                case ProfileValue.Object when scene.FindByPath(e.Value) == null:
                    errors.Add(e.At, $"{where}: no object '{e.Value}' in scene {profile.Scene}");
                    break;
                case ProfileValue.Tap when scene.FindByPath(e.Value) is not { } obj:
                    errors.Add(e.At, $"{where}: no object '{e.Value}' in scene {profile.Scene}");
                    break;
                case ProfileValue.Tap when scene.FindByPath(e.Value)!.Button == null:
                    errors.Add(e.At, $"{where}: '{e.Value}' in scene {profile.Scene} has no button to tap");
                    break;
                case ProfileValue.ButtonName when !HasButtonNamed(scene, e.Value):
                    errors.Add(e.At, $"{where}: no object named '{e.Value}' with a button in scene {profile.Scene}");
                    break;
            }
        }
        return errors.Errors;
    }

    private static bool HasButtonNamed(SceneGraph.Scene scene, string name)
    {
        foreach (var obj in scene.Order)
            if (obj.Name == name && obj.Button != null) return true;
        return false;
    }
}
