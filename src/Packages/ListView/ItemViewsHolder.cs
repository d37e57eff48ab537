using Engine;

namespace Packages.ListView;

/// <summary>
/// Holds the views of one item on screen. A list view keeps only as many holders as are visible and
/// hands a holder whose item scrolled out of view to the next item that scrolls in.
/// </summary>
public class ItemViewsHolder
{
    /// <summary>The root scene object of the item's views.</summary>
    public SceneObject? Root;

    /// <summary>The item shown; it changes when the holder is reused for another item.</summary>
    public int ItemIndex = -1;

    /// <summary>The item's size along the scroll axis; a new value takes effect at the next layout after <see cref="MarkForRebuild"/>.</summary>
    public float Size;

    /// <summary>Set when the holder's size is to be measured again at the next layout's twin pass.</summary>
    public bool IsMarkedForRebuild { get; private set; }

    /// <summary>Makes the holder's views: a copy of the template under the content, then <see cref="CollectViews"/>.</summary>
    public void Init(SceneObject template, Transform content, int itemIndex)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(content);
        Root = EngineObject.Instantiate(template, content);
        Root.Name = template.Name + " " + itemIndex;
        Root.SetActive(true);
        ItemIndex = itemIndex;
        CollectViews();
    }

    /// <summary>Finds the views under <see cref="Root"/> that the game fills in (labels, images).</summary>
    public virtual void CollectViews() { }

    public virtual void MarkForRebuild() => IsMarkedForRebuild = true;

    public virtual void UnmarkForRebuild() => IsMarkedForRebuild = false;
}
