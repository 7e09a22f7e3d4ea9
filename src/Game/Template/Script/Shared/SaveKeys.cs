namespace EscapeRoom.Game;

/// <summary>The save files and keys the game keeps; their names are part of the saved data, never change them.</summary>
public static class SaveKeys
{
    public const string ProgressFile = "SaveFile.sav";
    public const string SettingsFile = "SaveFile2.sav";

    public const string ChildActiveStates = "ChildActiveStates";
    public const string AllChildActiveStates = "AllChildActiveStates";
    public const string BoolList = "boolListKey";
    public const string CurrentIndex = "currentIndex";
    /// <summary>Prefix of the key, followed by the keypad's path, that records a card scan of that keypad.</summary>
    public const string ScannedPrefix = "Scanned:";

    public const string BgmOff = "BGMOff";
    public const string EffectOff = "EffectOff";
    /// <summary>Present while the captions are on (off by default, unlike the two sound settings).</summary>
    public const string CaptionsOn = "CaptionsOn";
}
