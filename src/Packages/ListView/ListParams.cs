using Engine;

namespace Packages.ListView;

/// <summary>
/// What a recycling list view is laid out with: the extent of its visible window, the default size of
/// an item and the gap between items, all along the scroll axis (vertical, from the top), in the
/// content's units. A scene or the game's data set-up fills these in.
/// </summary>
public class ListParams
{
    /// <summary>The visible extent of the list; a change makes the list rebuild its layout.</summary>
    public float ViewportSize = 400;

    /// <summary>The size an item has until its views holder reports another.</summary>
    public float DefaultItemSize = 100;

    /// <summary>The gap between two neighbouring items.</summary>
    public float Spacing;

    /// <summary>The parent of the item views; null for a content object that the list view makes under itself.</summary>
    public Transform? Content;
}

/// <summary>List parameters with the scene object that is copied once per views holder.</summary>
public class TemplateListParams : ListParams
{
    /// <summary>The template of one item's views; it stays inactive itself, its copies are shown.</summary>
    public SceneObject? ItemTemplate;
}
