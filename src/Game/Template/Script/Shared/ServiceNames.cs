namespace EscapeRoom.Game;

/// <summary>Names of the objects that carry the shared services, looked up at scene start.</summary>
public static class ServiceNames
{
    public const string SEManager = "SEManager";
    public const string SaveData = "SaveData";
    public const string HintAnswerBox = "HintAnswerBox";
    public const string BGMManager = "BGMManager";
    public const string Adverts = "Adverts";
}
