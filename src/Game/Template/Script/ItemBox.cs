using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// The eight slots of the inventory row: which item holds each. Only the items write the table
/// (they claim and release slots as they switch on and off); a tapped item uses the two
/// families below to close the others' detail views or clear their selection.
/// </summary>
// Which item holds which slot: claimed again by the items as they are restored.
[RestartForgets(nameof(Item1), nameof(Item2), nameof(Item3), nameof(Item4), nameof(Item5), nameof(Item6), nameof(Item7), nameof(Item8))]
public sealed class ItemBox : GameScript
{
    /// <summary>Number of slots in the row.</summary>
    public const int Slots = 8;

    /// <summary>The item in slot 1 (leftmost), or null when the slot is empty.</summary>
    public GameObject? Item1;
    /// <summary>The item in slot 2, or null when the slot is empty.</summary>
    public GameObject? Item2;
    /// <summary>The item in slot 3, or null when the slot is empty.</summary>
    public GameObject? Item3;
    /// <summary>The item in slot 4, or null when the slot is empty.</summary>
    public GameObject? Item4;
    /// <summary>The item in slot 5, or null when the slot is empty.</summary>
    public GameObject? Item5;
    /// <summary>The item in slot 6, or null when the slot is empty.</summary>
    public GameObject? Item6;
    /// <summary>The item in slot 7, or null when the slot is empty.</summary>
    public GameObject? Item7;
    /// <summary>The item in slot 8 (rightmost), or null when the slot is empty.</summary>
    public GameObject? Item8;

    // A preset slot is held by no item's flag, so it would never be released.
    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        for (int n = 1; n <= Slots; n++)
            if (Slot(n) != null) yield return ($"Item{n}", "must be empty at scene start: the items claim the slots as they switch on");
    }

    /// <summary>The occupant of slot n (1 to 8), or null when it is empty.</summary>
    public GameObject? Slot(int n) => n switch
    {
        1 => Item1, 2 => Item2, 3 => Item3, 4 => Item4,
        5 => Item5, 6 => Item6, 7 => Item7, 8 => Item8,
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "slots are numbered 1 to 8"),
    };

    /// <summary>Writes slot n; null empties it.</summary>
    public void SetSlot(int n, GameObject? occupant)
    {
        switch (n)
        {
            case 1: Item1 = occupant; break;
            case 2: Item2 = occupant; break;
            case 3: Item3 = occupant; break;
            case 4: Item4 = occupant; break;
            case 5: Item5 = occupant; break;
            case 6: Item6 = occupant; break;
            case 7: Item7 = occupant; break;
            case 8: Item8 = occupant; break;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "slots are numbered 1 to 8");
        }
    }

    /// <summary>The lowest empty slot, or 0 when all eight are taken.</summary>
    public int FirstFree()
    {
        for (int n = 1; n <= Slots; n++)
            if (Slot(n) == null) return n;
        return 0;
    }

    /// <summary>Closes the detail view of the items in every slot but this one, in slot order.</summary>
    public void DetailBackExcept(int slot)
    {
        for (int n = 1; n <= Slots; n++)
            if (n != slot && Slot(n) is { } occupant) Occupant(occupant, n)?.DetailBack();
    }

    /// <summary>Clears the selection of the items in every slot but this one, in slot order.</summary>
    public void ResetExcept(int slot)
    {
        for (int n = 1; n <= Slots; n++)
            if (n != slot && Slot(n) is { } occupant) Occupant(occupant, n)?.Reset();
    }

    /// <summary>
    /// Closes the row up after an item left it: every later occupant moves down into the gap,
    /// keeping its place in the row, so the next item found lands at the end.
    /// </summary>
    public void CloseUp()
    {
        int to = 1;
        for (int n = 1; n <= Slots; n++)
        {
            if (Slot(n) is not { } occupant) continue;
            if (n != to && Occupant(occupant, n) is { } item)
            {
                SetSlot(n, null);
                SetSlot(to, occupant);
                item.Moved(n, to);
            }
            to++;
        }
    }

    // Items switched off while the row was hidden got no notice; they count as found anew.
    public override void OnEnable()
    {
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].ActiveSelf) children[i].GetScript<ItemSelect>()?.LeftTheBox();
    }

    private ItemSelect? Occupant(GameObject occupant, int n)
    {
        var select = occupant.GetScript<ItemSelect>();
        if (select == null) Fault($"Item{n}", $"holds '{occupant.Path}', which has no ItemSelect script");
        return select;
    }

    // Called by the tapped item for the slot it holds: one member per slot left out.
    /// <summary>Closes the detail views of the items in every slot but 1.</summary>
    public void Item1DetailBack() => DetailBackExcept(1);
    /// <summary>Closes the detail views of the items in every slot but 2.</summary>
    public void Item2DetailBack() => DetailBackExcept(2);
    /// <summary>Closes the detail views of the items in every slot but 3.</summary>
    public void Item3DetailBack() => DetailBackExcept(3);
    /// <summary>Closes the detail views of the items in every slot but 4.</summary>
    public void Item4DetailBack() => DetailBackExcept(4);
    /// <summary>Closes the detail views of the items in every slot but 5.</summary>
    public void Item5DetailBack() => DetailBackExcept(5);
    /// <summary>Closes the detail views of the items in every slot but 6.</summary>
    public void Item6DetailBack() => DetailBackExcept(6);
    /// <summary>Closes the detail views of the items in every slot but 7.</summary>
    public void Item7DetailBack() => DetailBackExcept(7);
    /// <summary>Closes the detail views of the items in every slot but 8.</summary>
    public void Item8DetailBack() => DetailBackExcept(8);

    /// <summary>Clears the selection of the items in every slot but 1.</summary>
    public void Item1Reset() => ResetExcept(1);
    /// <summary>Clears the selection of the items in every slot but 2.</summary>
    public void Item2Reset() => ResetExcept(2);
    /// <summary>Clears the selection of the items in every slot but 3.</summary>
    public void Item3Reset() => ResetExcept(3);
    /// <summary>Clears the selection of the items in every slot but 4.</summary>
    public void Item4Reset() => ResetExcept(4);
    /// <summary>Clears the selection of the items in every slot but 5.</summary>
    public void Item5Reset() => ResetExcept(5);
    /// <summary>Clears the selection of the items in every slot but 6.</summary>
    public void Item6Reset() => ResetExcept(6);
    /// <summary>Clears the selection of the items in every slot but 7.</summary>
    public void Item7Reset() => ResetExcept(7);
    /// <summary>Clears the selection of the items in every slot but 8.</summary>
    public void Item8Reset() => ResetExcept(8);
}
