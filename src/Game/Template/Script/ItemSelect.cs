using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using Box = EscapeRoom.Game.ItemBox;
using DetailView = EscapeRoom.Game.Detail;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// One inventory item. It is in the box exactly while its object is active: switching on
/// claims the lowest free slot, switching off releases it and drops the selection. A first tap
/// selects it, a tap on the selected item opens its detail view.
/// The row keeps the order of finding: an item found moves to the end of the box's children
/// (the order the row closes up in when it is shown again, and the saves restore in), and the
/// row closes up at once when an item leaves it, so the next one found takes the end.
/// </summary>
[RestartForgets(nameof(_inBox))]
public sealed class ItemSelect : GameScript
{
    /// <summary>Local x of slot 1; each further slot stands 100 units to the right.</summary>
    public const float FirstSlotX = -350f;
    /// <summary>Distance between neighbouring slots.</summary>
    public const float SlotSpacing = 100f;
    /// <summary>Where an item stands that arrived while all eight slots were taken.</summary>
    public const float OutsideX = 500f;

    /// <summary>The selection frame.</summary>
    [Required] public GameObject? select;
    /// <summary>The item's detail view, a child of the item carrying Detail.</summary>
    [Required] public GameObject? Detail;
    /// <summary>The item box (the item's parent) whose slot table this item writes.</summary>
    [Required] public GameObject? ItemBox;
    /// <summary>True while selected: the one test every script that accepts an item applies.</summary>
    public bool SelectSwitch;
    private readonly bool[] _holds = new bool[Box.Slots];
    private bool _isQuitting;
    // In the box as far as this item has heard: its own flag was on at its last notice.
    private bool _inBox;
    private Box? _box;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in Carries<Box>(ItemBox, nameof(ItemBox))) yield return p;
        foreach (var p in Carries<DetailView>(Detail, nameof(Detail))) yield return p;
        // The combination switches the detail view's parent off, and the saves walk the box's children.
        if (Detail != null && Detail.Parent != gameObject)
            yield return (nameof(Detail), $"object '{Detail.Path}' must be a child of the item '{gameObject.Path}'");
        if (ItemBox != null && gameObject.Parent != ItemBox)
            yield return (nameof(ItemBox), $"the item must be a direct child of '{ItemBox.Path}'");
    }

    /// <summary>The slot this item holds (1 to 8), or 0 when it holds none.</summary>
    public int SlotHeld
    {
        get
        {
            for (int n = 1; n <= Box.Slots; n++)
                if (_holds[n - 1]) return n;
            return 0;
        }
    }

    /// <summary>Local x of slot n (1 to 8).</summary>
    public static float SlotX(int n) => FirstSlotX + SlotSpacing * (n - 1);

    public override void OnEnable()
    {
        if (!_inBox) gameObject.SetAsLastSibling();
        _inBox = true;
        Organize();
    }

    // Hidden with an ancestor it stays in the box; switched off itself it has left.
    public override void OnDisable()
    {
        _inBox = gameObject.ActiveSelf;
        Release();
    }

    /// <summary>Told by the box for an item switched off while the row was hidden.</summary>
    internal void LeftTheBox() => _inBox = false;

    public override void OnApplicationQuit()
    {
        Services.Log.Info($"ItemSelect on '{gameObject.Path}': application quit");
        // Inside the editor the slots must survive the shutdown; on a device they are released as usual.
        _isQuitting = Services.IsEditor;
    }

    /// <summary>Claims the lowest free slot and moves the item (and its detail view, mirrored) to its place in the row.</summary>
    public void Organize()
    {
        var box = SlotTable();
        if (box == null) return;
        int n = box.FirstFree();
        float x = OutsideX;
        if (n > 0)
        {
            box.SetSlot(n, gameObject);
            _holds[n - 1] = true;
            x = SlotX(n);
        }
        Place(x);
    }

    /// <summary>Told by the box when closing up moved this item from one slot to another.</summary>
    internal void Moved(int from, int to)
    {
        _holds[from - 1] = false;
        _holds[to - 1] = true;
        Place(SlotX(to));
    }

    // The detail view mirrors the item, so it stays at the box's origin whatever the slot.
    private void Place(float x)
    {
        gameObject.LocalPosition = new Vector3(x, 0, 0);
        if (Detail != null) Detail.LocalPosition = new Vector3(-x, 0, 0);
    }

    /// <summary>First tap selects; a tap on the selected item opens its detail view and closes the others'.</summary>
    public void Select()
    {
        var box = SlotTable();
        if (SelectSwitch)
        {
            Switch(Detail, true, nameof(Detail));
            for (int n = 1; n <= Box.Slots; n++)
                if (_holds[n - 1]) box?.DetailBackExcept(n);
        }
        for (int n = 1; n <= Box.Slots; n++)
            if (_holds[n - 1]) box?.ResetExcept(n);
        SelectSwitch = true;
        Switch(select, true, nameof(select));
    }

    /// <summary>Opens the detail view. Selection, slots and the row's order are untouched (the view stands clear of the row).</summary>
    public void Get() => Switch(Detail, true, nameof(Detail));

    /// <summary>Clears the selection.</summary>
    public void Reset()
    {
        SelectSwitch = false;
        Switch(select, false, nameof(select));
    }

    /// <summary>Closes the detail view.</summary>
    public void DetailBack() => Switch(Detail, false, nameof(Detail));

    private void Release()
    {
        if (_isQuitting) return;
        SelectSwitch = false;
        Switch(select, false, nameof(select));
        var box = SlotTable();
        bool freed = false;
        for (int n = 1; n <= Box.Slots; n++)
        {
            if (!_holds[n - 1]) continue;
            _holds[n - 1] = false;
            if (box != null && box.Slot(n) == gameObject) { box.SetSlot(n, null); freed = true; }
        }
        if (freed) box!.CloseUp();
    }

    private Box? SlotTable()
    {
        if (_box != null) return _box;
        if (!Require(ItemBox, nameof(ItemBox))) return null;
        _box = ItemBox!.GetScript<Box>();
        if (_box == null) Fault(nameof(ItemBox), $"object '{ItemBox.Path}' has no ItemBox script");
        return _box;
    }
}
