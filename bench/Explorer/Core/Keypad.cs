using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// A keypad lock of the scene: its code read from the script's own field, and its keys, the
/// buttons bound to its digit, clear and OK methods. The explorer enters whole codes, the
/// right one and one wrong one, instead of every digit sequence.
/// </summary>
internal sealed class Keypad
{
    public const string ScriptName = "NumberInput";
    private const string CodeField = "Collect";

    private readonly string _path;
    private readonly Dictionary<char, string> _digits = new();
    private string? _clear;
    private string? _ok;

    private Keypad(string path, string code)
    {
        _path = path;
        Code = code;
    }

    public string Code { get; }

    /// <summary>Same length, last digit moved by one: wrong, but as long as the right one.</summary>
    public string WrongCode => Code.Length == 0 ? "0" : Code[..^1] + (char)('0' + ((Code[^1] - '0' + 1) % 10 + 10) % 10);

    public static Keypad? Read(Scene scene, Script script)
    {
        if (script.GetType().GetField(CodeField)?.GetValue(script) is not string code) return null;
        var pad = new Keypad(script.gameObject.Path, code);
        foreach (var obj in scene.Order)
        {
            if (obj.Button is not { } button) continue;
            foreach (var binding in button.OnTap)
            {
                if (binding.Target != script) continue;
                var method = Method(binding.Description);
                if (method == "ClearTap") pad._clear = obj.Path;
                else if (method == "OkTap") pad._ok = obj.Path;
                else if (method is { Length: 10 } && method.StartsWith("Number", StringComparison.Ordinal) && method.EndsWith("Tap", StringComparison.Ordinal))
                    pad._digits[method[6]] = obj.Path;
            }
        }
        return pad._ok == null ? null : pad;
    }

    // "Target/Path: Script.Method(arg)" → "Method".
    internal static string? Method(string description)
    {
        int dot = description.LastIndexOf('.');
        if (dot < 0) return null;
        var rest = description[(dot + 1)..];
        int paren = rest.IndexOf('(');
        return paren < 0 ? rest : rest[..paren];
    }

    /// <summary>True when every key of both entries can be tapped now (an open window may cover some of them).</summary>
    public bool IsShown(GameDriver driver)
    {
        if ((_clear != null && driver.Reach(_clear) == null) || driver.Reach(_ok!) == null) return false;
        foreach (var c in Code + WrongCode)
            if (_digits.TryGetValue(c, out var key) && driver.Reach(key) == null) return false;
        return true;
    }

    /// <summary>Clear (when the pad has the key), each digit, OK; null when a digit has no key.</summary>
    public ExploreAction Entry(string code, string which)
    {
        var steps = new List<ActionStep>();
        if (_clear != null) steps.Add(ActionStep.Tap(_clear));
        foreach (var c in code)
            steps.Add(ActionStep.Tap(_digits.TryGetValue(c, out var key) ? key : $"{_path} (no key '{c}')"));
        steps.Add(ActionStep.Tap(_ok!));
        return new ExploreAction($"keypad {_path} {which}", steps);
    }
}
