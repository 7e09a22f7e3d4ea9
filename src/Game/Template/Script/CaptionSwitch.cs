using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The menu's captions switch: on and off displays, the setting stored as the presence of
/// "CaptionsOn" in the settings file (captions are off until a player asks for them), applied
/// when the scene starts. Captions reads the stored setting at every sound.
/// </summary>
public sealed class CaptionSwitch : GameScript
{
    [Required] public GameObject? On;
    [Required] public GameObject? Off;

    /// <summary>True while the captions are on.</summary>
    public bool CaptionsSwitch { get; private set; }

    public override void Start()
    {
        if (Services.Store.KeyExists(SaveKeys.CaptionsOn, SaveKeys.SettingsFile)) CaptionsSwitchOn();
        else CaptionsSwitchOff();
    }

    public void CaptionsPush()
    {
        if (CaptionsSwitch) CaptionsSwitchOff();
        else CaptionsSwitchOn();
    }

    public void CaptionsSwitchOn()
    {
        CaptionsSwitch = true;
        Switch(On, true, nameof(On));
        Switch(Off, false, nameof(Off));
        Services.Store.Save(SaveKeys.CaptionsOn, true, SaveKeys.SettingsFile);
    }

    public void CaptionsSwitchOff()
    {
        CaptionsSwitch = false;
        Switch(On, false, nameof(On));
        Switch(Off, true, nameof(Off));
        if (Services.Store.KeyExists(SaveKeys.CaptionsOn, SaveKeys.SettingsFile))
            Services.Store.DeleteKey(SaveKeys.CaptionsOn, SaveKeys.SettingsFile);
    }
}
