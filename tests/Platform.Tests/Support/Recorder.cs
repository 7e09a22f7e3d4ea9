using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Tests.Support;

/// <summary>Writes every hook it receives into one shared journal, as "Object:Hook".</summary>
public sealed class Recorder : Script
{
    public static readonly List<string> Journal = new();
    public string Tag = "";

    private string Me => Tag.Length > 0 ? Tag : gameObject.Name;

    public override void Start() => Journal.Add($"{Me}:Start");
    public override void OnEnable() => Journal.Add($"{Me}:OnEnable");
    public override void OnDisable() => Journal.Add($"{Me}:OnDisable");
    public override void Update() => Journal.Add($"{Me}:Update");
    public override void OnBecameInvisible() => Journal.Add($"{Me}:Invisible");
    public override void OnApplicationQuit() => Journal.Add($"{Me}:Quit");

    public void Tapped() => Journal.Add($"{Me}:Tapped");
    public void TappedWith(int n) => Journal.Add($"{Me}:Tapped({n})");
    public void Later() => Journal.Add($"{Me}:Later");
    public void Sooner() => Journal.Add($"{Me}:Sooner");
    private void Hidden() => Journal.Add($"{Me}:Hidden");

    /// <summary>Schedules Later and Sooner for the same moment, in that order.</summary>
    public void ScheduleBoth()
    {
        Invoke(nameof(Later), 1.0f);
        Invoke(nameof(Sooner), 1.0f);
    }

    public void ScheduleHidden() => Invoke(nameof(Hidden), 0.5f);
    // Not a constant, so the compile-time check of delayed calls cannot see it: the run-time one must.
    public void ScheduleMissing() => Invoke(MissingName, 1.0f);

    private static string MissingName => "NoSuchMethod";

    public void ChainInvoke()
    {
        Journal.Add($"{Me}:Chain");
        Invoke(nameof(Later), 0f);
    }
}
