using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// An item's enlarged view (a child of the item). A tap combines the item with the selected
/// material into a new item, then turns the view to its other face; Back closes it.
/// </summary>
public sealed class Detail : GameScript
{
    /// <summary>The second ingredient: it must be selected for a combination.</summary>
    public GameObject? MaterialItem;
    /// <summary>The item a combination produces.</summary>
    public GameObject? GenerateItem;
    /// <summary>The default face, the one Back returns to.</summary>
    public GameObject? Default;
    /// <summary>The other face, shown after turning.</summary>
    public GameObject? Add;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in MustBeItem(MaterialItem, nameof(MaterialItem))) yield return p;
        foreach (var p in MustBeItem(GenerateItem, nameof(GenerateItem))) yield return p;
        if ((MaterialItem == null) != (GenerateItem == null))
            yield return (MaterialItem == null ? nameof(MaterialItem) : nameof(GenerateItem), "is needed too: a combination takes both MaterialItem and GenerateItem");
    }

    /// <summary>Combination (when the material is selected), then turning (when the view has two faces).</summary>
    public void Tap()
    {
        if (MaterialItem != null && GenerateItem != null && IsSelected(MaterialItem, nameof(MaterialItem)))
            Combine(MaterialItem, GenerateItem);
        if (Add != null && Default != null) Turn(Default, Add);
    }

    /// <summary>Closes the view and puts it back on its default face.</summary>
    public void Back()
    {
        seManager?.CanselPlay();
        gameObject.SetActive(false);
        if (Add != null && Default != null && Add.ActiveSelf)
        {
            Default.SetActive(true);
            Add.SetActive(false);
        }
    }

    // The material goes off before the product comes on, so the product may take the material's
    // slot; the shown item's own slot is freed only afterwards.
    private void Combine(GameObject material, GameObject product)
    {
        seManager?.GetPlay();
        material.SetActive(false);
        product.SetActive(true);
        ItemOf(product, nameof(GenerateItem))?.Get();
        gameObject.SetActive(false);
        gameObject.Parent?.SetActive(false);
        saveData?.SaveObjectStates();
    }

    // The sound comes first, even when neither face is shown; a turn is not saved.
    private void Turn(GameObject front, GameObject back)
    {
        seManager?.ItemTurnPlay();
        if (front.ActiveSelf)
        {
            front.SetActive(false);
            back.SetActive(true);
        }
        else if (back.ActiveSelf)
        {
            front.SetActive(true);
            back.SetActive(false);
        }
    }
}
