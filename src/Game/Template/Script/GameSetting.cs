using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The in-game menu: opens and closes the menu, hint and caution windows, starts the fades to
/// the title and the clear screen, opens the two links, and holds the music and sound-effect
/// switches, stored as the presence of "BGMOff" and "EffectOff" in the settings file.
/// </summary>
public sealed class GameSetting : GameScript
{
    // The four switch displays are optional as a group: without them no setting is applied.
    public GameObject? BGMOn;
    public GameObject? BGMOff;
    public GameObject? EffectOn;
    public GameObject? EffectOff;
    [Required] public GameObject? MenuWindow;
    [Required] public GameObject? HintWindow;
    [Required] public GameObject? Caution;
    [Required] public GameObject? FadeInOut;
    /// <summary>Optional help window that ships with the game; How to play opens it instead of the link.</summary>
    public GameObject? HowToPlayWindow;
    [Service(ServiceNames.BGMManager)] private BGMManager? bgmManager;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    // Written under the keys; only the keys' presence is ever read back.
    private readonly bool BGMOnOffSave;
    private readonly bool EffectOnOffSave;

    /// <summary>True while the music is off.</summary>
    public bool BGMSwitch { get; private set; }

    /// <summary>True while the sound effects are off.</summary>
    public bool EffectSwitch { get; private set; }

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in PlaysClip(FadeInOut, nameof(FadeInOut), SceneNames.Title).Concat(PlaysClip(FadeInOut, nameof(FadeInOut), SceneNames.Clear)))
            yield return p;
        foreach (var p in AllOrNone("is needed too: the switch displays are set all four or none",
                     (BGMOn, nameof(BGMOn)), (BGMOff, nameof(BGMOff)), (EffectOn, nameof(EffectOn)), (EffectOff, nameof(EffectOff))))
            yield return p;
    }

    public override void Start()
    {
        if (BGMOn == null || BGMOff == null || EffectOn == null || EffectOff == null) return;
        if (Services.Store.KeyExists(SaveKeys.BgmOff, SaveKeys.SettingsFile)) { BGMSwitchOff(); BGMSwitch = true; }
        else { BGMSwitchOn(); BGMSwitch = false; }
        if (Services.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile)) { EffectSwitchOff(); EffectSwitch = true; }
        else { EffectSwitchOn(); EffectSwitch = false; }
    }

    public void MenuWindowOpen() => OpenOnTop(MenuWindow, nameof(MenuWindow));

    public void HintWindowOpen() => OpenOnTop(HintWindow, nameof(HintWindow));

    public void MenuClose() => Close(MenuWindow, nameof(MenuWindow));

    public void HintClose() => Close(HintWindow, nameof(HintWindow));

    public void CautionOpen()
    {
        seManager?.PiPlay();
        Switch(Caution, true, nameof(Caution));
    }

    public void CautionClose() => Close(Caution, nameof(Caution));

    public void FadeOutTitle()
    {
        seManager?.PiPlay();
        FadeTrigger.Send(this, FadeInOut, nameof(FadeInOut), SceneNames.Title);
    }

    public void FadeOutClear() => FadeTrigger.Send(this, FadeInOut, nameof(FadeInOut), SceneNames.Clear);

    public void HowToPlay()
    {
        if (HowToPlayWindow != null)
        {
            OpenOnTop(HowToPlayWindow, nameof(HowToPlayWindow));
            return;
        }
        seManager?.PiPlay();
        OpenLink(seManager, Services.Settings.HowToPlayUrl);
    }

    public void HowToPlayClose() => Close(HowToPlayWindow, nameof(HowToPlayWindow));

    public void OtherGame()
    {
        seManager?.PiPlay();
        OpenLink(seManager, Services.Settings.OtherGameUrl);
    }

    public void BGMPush()
    {
        bool wasOff = BGMSwitch;
        BGMSwitch = !BGMSwitch;
        if (wasOff) BGMSwitchOn();
        else BGMSwitchOff();
    }

    public void EffectPush()
    {
        bool wasOff = EffectSwitch;
        EffectSwitch = !EffectSwitch;
        if (wasOff) EffectSwitchOn();
        else EffectSwitchOff();
    }

    public void BGMSwitchOn()
    {
        Switch(BGMOn, true, nameof(BGMOn));
        Switch(BGMOff, false, nameof(BGMOff));
        bgmManager?.BGMOn();
        if (Services.Store.KeyExists(SaveKeys.BgmOff, SaveKeys.SettingsFile))
            Services.Store.DeleteKey(SaveKeys.BgmOff, SaveKeys.SettingsFile);
    }

    public void BGMSwitchOff()
    {
        bgmManager?.BGMOff();
        Switch(BGMOn, false, nameof(BGMOn));
        Switch(BGMOff, true, nameof(BGMOff));
        Services.Store.Save(SaveKeys.BgmOff, BGMOnOffSave, SaveKeys.SettingsFile);
    }

    public void EffectSwitchOn()
    {
        Switch(EffectOn, true, nameof(EffectOn));
        Switch(EffectOff, false, nameof(EffectOff));
        if (Services.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile))
            Services.Store.DeleteKey(SaveKeys.EffectOff, SaveKeys.SettingsFile);
    }

    public void EffectSwitchOff()
    {
        Switch(EffectOn, false, nameof(EffectOn));
        Switch(EffectOff, true, nameof(EffectOff));
        Services.Store.Save(SaveKeys.EffectOff, EffectOnOffSave, SaveKeys.SettingsFile);
    }

    // Moved to the end of its parent's children: drawn, and so tapped, over its siblings.
    private void OpenOnTop(GameObject? window, string field)
    {
        seManager?.PiPlay();
        if (!Require(window, field)) return;
        window!.SetActive(true);
        window.SetAsLastSibling();
    }

    private void Close(GameObject? window, string field)
    {
        seManager?.CanselPlay();
        Switch(window, false, field);
    }
}
