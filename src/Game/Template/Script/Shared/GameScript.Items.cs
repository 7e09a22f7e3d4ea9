using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

// Helpers for scripts that take items and move views; kept apart from the service look-ups.
public abstract partial class GameScript
{
    /// <summary>An ERROR line naming this script's object and the field at fault.</summary>
    protected void Fault(string field, string problem) => LogFault(field, problem);

    /// <summary>Fault, for the shared helpers that act on a script's behalf.</summary>
    internal void LogFault(string field, string problem) =>
        Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': {field} {problem}");

    /// <summary>
    /// The selection test every item-using script applies: the item's SelectSwitch. An unset
    /// item is simply not selected; an object without ItemSelect is a wiring fault (logged).
    /// </summary>
    protected bool IsSelected(GameObject? item, string field) => ItemOf(item, field)?.SelectSwitch == true;

    /// <summary>The ItemSelect on the item, or null (with an ERROR when the item is set but has none).</summary>
    protected ItemSelect? ItemOf(GameObject? item, string field)
    {
        if (item == null) return null;
        var select = item.GetScript<ItemSelect>();
        if (select == null) Fault(field, $"object '{item.Path}' has no ItemSelect script");
        return select;
    }

    /// <summary>A validation problem when the object is set but is not a view anchor.</summary>
    protected static IEnumerable<(string Field, string Problem)> MustBeAnchor(GameObject? obj, string field) => Carries<StageSet>(obj, field);

    /// <summary>Goes to the view of an optional anchor (nothing when unset); one that is not an anchor is an ERROR line.</summary>
    protected void MoveToAnchor(GameObject? anchor, string field)
    {
        if (anchor == null) return;
        if (anchor.GetScript<StageSet>() is { } stage) stage.Move();
        else Fault(field, $"object '{anchor.Path}' has no StageSet script");
    }

    /// <summary>A validation problem when the object is set but is not an inventory item.</summary>
    protected static IEnumerable<(string Field, string Problem)> MustBeItem(GameObject? obj, string field) => Carries<ItemSelect>(obj, field);

    /// <summary>
    /// A validation problem when this script's own object has neither sprite nor label: the
    /// engine cannot tell when such an object leaves the view, so its reset would never run.
    /// </summary>
    protected IEnumerable<(string Field, string Problem)> MustBeSeen()
    {
        if (gameObject.Sprite == null && gameObject.Label == null)
            yield return ("", $"object '{gameObject.Path}' needs a sprite or a label: it resets when it leaves the view, which only a drawn object can");
    }

    /// <summary>Switches a required object; an unset one is an ERROR line naming the field.</summary>
    protected void Switch(GameObject? obj, bool active, string field)
    {
        if (Require(obj, field)) obj!.SetActive(active);
    }

    /// <summary>UI off, then Panel on: the controls are covered while an effect runs.</summary>
    protected void CoverControls(GameObject? ui, GameObject? panel)
    {
        Switch(ui, false, "UI");
        Switch(panel, true, "Panel");
    }

    /// <summary>UI on, then Panel off: the controls come back.</summary>
    protected void UncoverControls(GameObject? ui, GameObject? panel)
    {
        Switch(ui, true, "UI");
        Switch(panel, false, "Panel");
    }

    /// <summary>What the player reads when a link did not open.</summary>
    public const string LinkFailedLine = EscapeRoom.Platform.Hosting.ILinkOpener.FailedLine;

    /// <summary>
    /// Opens a link; when it cannot be opened the log says why and the caption strip says so
    /// (LinkFailedLine), on the game thread.
    /// </summary>
    protected void OpenLink(SEManager? se, string url)
    {
        var services = Services;
        var path = gameObject.Path;
        services.Links.Open(url, why => services.Dispatcher.Post(() =>
        {
            services.Log.Warn($"{GetType().Name} on '{path}': link '{url}' not opened: {why}");
            se?.Say(LinkFailedLine);
        }));
    }
}
