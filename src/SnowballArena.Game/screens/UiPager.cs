using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>Shows a long list a page at a time, with previous and next buttons and a page label.</summary>
public sealed class UiPager : Component
{
    public Func<IReadOnlyList<SceneObject>> items;
    public int perPage = 6;
    public UiButton previous, next;
    public UiText label;
    public int page;

    public int Pages
    {
        get
        {
            int n = items?.Invoke()?.Count ?? 0;
            return Math.Max(1, (n + perPage - 1) / Math.Max(1, perPage));
        }
    }

    protected override void OnCreate()
    {
        previous?.onClick.AddListener(() => Show(page - 1));
        next?.onClick.AddListener(() => Show(page + 1));
    }

    protected override void OnEnable() => Show(page);

    /// <summary>Shows the page holding the item at this index.</summary>
    public void ShowItem(int index) => Show(index / Math.Max(1, perPage));

    public void Show(int p)
    {
        var list = items?.Invoke();
        page = Math.Clamp(p, 0, Pages - 1);
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                list[i]?.SetActive(i / perPage == page);
        if (label != null) label.text = (page + 1) + " / " + Pages;
        if (previous != null) previous.interactable = page > 0;
        if (next != null) next.interactable = page < Pages - 1;
    }
}
