using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// A keypad lock of the scene: its code read from the script's own field, and its keys, the
/// buttons bound to its digit, clear and OK methods. The explorer enters whole codes, the
/// right one and one wrong one, instead of every digit sequence.
/// </summary>
internal sealed class Keypad
{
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

    // The digit keys' methods, by digit.
    private static readonly Dictionary<string, char> DigitMethods = new(StringComparer.Ordinal)
    {
        [nameof(NumberInput.Number0Tap)] = '0', [nameof(NumberInput.Number1Tap)] = '1', [nameof(NumberInput.Number2Tap)] = '2',
        [nameof(NumberInput.Number3Tap)] = '3', [nameof(NumberInput.Number4Tap)] = '4', [nameof(NumberInput.Number5Tap)] = '5',
        [nameof(NumberInput.Number6Tap)] = '6', [nameof(NumberInput.Number7Tap)] = '7', [nameof(NumberInput.Number8Tap)] = '8',
        [nameof(NumberInput.Number9Tap)] = '9',
    };

    public static Keypad? Read(Scene scene, NumberInput script)
    {
        var code = script.Collect;
        var pad = new Keypad(script.gameObject.Path, code);
        foreach (var obj in scene.Order)
        {
            if (obj.Button is not { } button) continue;
            foreach (var binding in button.OnTap)
            {
                if (binding.Target != script) continue;
                var method = binding.Method;
                if (method == nameof(NumberInput.ClearTap)) pad._clear = obj.Path;
                else if (method == nameof(NumberInput.OkTap)) pad._ok = obj.Path;
                else if (DigitMethods.TryGetValue(method, out var digit)) pad._digits[digit] = obj.Path;
            }
        }
        return pad._ok == null ? null : pad;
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
