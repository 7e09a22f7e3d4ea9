using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// Starts a scene's music only while the player has not switched music off ("BGMOff" in the
/// settings file), for scenes without the game menu that applies the setting.
/// </summary>
public sealed class MusicSetting : GameScript
{
    [Service(ServiceNames.BGMManager)] private BGMManager? bgmManager;

    public override void Start()
    {
        if (!Services.Store.KeyExists(SaveKeys.BgmOff, SaveKeys.SettingsFile)) bgmManager?.BGMOn();
    }
}
