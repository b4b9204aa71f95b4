/*
 * Hands out fresh copies of the character models in the unlock list, for the player, the title
 * viewer and bots. On first activation it follows the game states to decide whether the viewer or
 * the player's own model is visible, then dresses the player in the selected character. ChangeSkin
 * gives its model to the player and starts a routine that swaps a separate copy into the viewer.
 * Bots go through GetRandomSkin, which filters by rank, and GetSkin, which colours the copy.
 */
using System.Collections;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Puts the selected character's model on the player and in the title viewer, and picks bot models by rank.</summary>
public sealed class SkinManager : SceneSingleton<SkinManager>
{
    public PlayerStateController PlayerState;
    public Transform TitleSkinViewer;
    /// <summary>Body colours; entry 5 colours every bot.</summary>
    public Color[] Colors = Array.Empty<Color>();

    private Routine _viewer;
    private readonly List<int> _candidates = new();

    private static List<CharacterUnlock> List => CharacterUnlocking.Instance?.characterUnlocks;

    protected override void OnFirstActivate()
    {
        // On the title screens the viewer stands in for the player's own model, so a new pick plays its
        // animation where the character stands; a match shows the player's model again.
        foreach (var s in new[] { StateManager.Init, StateManager.Title, StateManager.SkinUI, StateManager.SettingUI })
            s.OnStart.Subscribe(this, static (_, m) => m.ShowViewer(true)).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, m) => m.ShowViewer(false)).AddTo(this);
        // The game may already be past the title when this runs, so the current state sets the
        // starting visibility. This comes before ChangeSkin, which reads the flag set here to
        // decide whether the new model is hidden.
        ShowViewer(!StateManager.NowStateIs(StateManager.Matching) && !StateManager.NowStateIs(StateManager.CountDown) && !StateManager.NowStateIs(StateManager.Game));
        var m = GetSelectedSkin();
        if (m != null) ChangeSkin(m, Color.White);
    }

    /// <summary>
    /// Stays false while there is no viewer, so ChangeSkin then leaves the player's model visible.
    /// </summary>
    private bool _viewerShown;

    private void ShowViewer(bool on)
    {
        if (TitleSkinViewer == null) return;
        _viewerShown = on;
        TitleSkinViewer.Owner.SetActive(on);
        var own = PlayerState?.skinModel;
        // Viewer and player model are shown in opposition. A model that has been destroyed can
        // still be referenced, hence the IsAlive test.
        if (own != null && own.IsAlive) own.sceneObject.SetActive(!on);
    }

    public Model GetSelectedSkin()
    {
        var unlocking = CharacterUnlocking.Instance;
        if (unlocking == null) return null;
        return GetSkinCopy(unlocking.selectedCharacter);
    }

    /// <summary>
    /// An index outside the list falls back to entry 0. Gives null when the list is missing or
    /// empty, or when the entry has no model.
    /// </summary>
    private static Model GetSkinCopy(int index)
    {
        var list = List;
        if (list == null || list.Count == 0) return null;
        if (index < 0 || index >= list.Count) index = 0;
        return list[index].FBX?.Instantiate<Model>();
    }

    /// <summary>
    /// The model goes to the player only. The viewer builds its own copy from selectedCharacter, so
    /// the selection has to be up to date as well. A null model leaves everything as it was.
    /// </summary>
    public void ChangeSkin(Model model, Color color)
    {
        if (model == null) return;
        model.SetColor(color);
        PlayerState?.ChangeSkin(model);
        if (_viewerShown) model.sceneObject.SetActive(false);
        if (TitleSkinViewer != null)
        {
            // Two routines running together would each add a copy, while a run removes just one
            // child. A run stopped while shrinking leaves its old child for the next run to
            // remove.
            _viewer.Stop();
            _viewer = StartRoutine(ViewerAnimation(model));
        }
    }

    public Color GetSelectedColor(Color _) => Color.White;

    public Model GetRandomSkin(int rank)
    {
        var list = List;
        if (list == null || list.Count == 0) return null;
        int index;
        // Rank -1 ignores the rank gates and draws from the whole list.
        if (rank == -1) index = Scene.Random.Range(0, list.Count);
        else
        {
            _candidates.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                // For a bot of rank 4, an entry gated at rank 6 is skipped and one gated at 4 is
                // kept. Entries unlocked in other ways stay in the draw whatever the rank.
                if (e.requireUnlock == RequireUnlock.Rank && e.Amount > rank) continue;
                _candidates.Add(i);
            }
            // Every entry is rank-gated above this bot: the least demanding one is the nearest fit.
            if (_candidates.Count == 0) _candidates.Add(LeastRankGated(list));
            index = _candidates[Scene.Random.Range(0, _candidates.Count)];
        }
        return GetSkin(index, 5);
    }

    /// <summary>
    /// Compares Amount without looking at requireUnlock, which holds because it is called only when
    /// all entries are rank-gated. Ties go to the lower index.
    /// </summary>
    private static int LeastRankGated(List<CharacterUnlock> list)
    {
        int best = 0;
        for (int i = 1; i < list.Count; i++) if (list[i].Amount < list[best].Amount) best = i;
        return best;
    }

    /// <summary>Bots keep a colour of their own even when the colour table is short.</summary>
    public static readonly Color FallbackBotColor = Color.FromHex("#FF6B6B");

    public Model GetSkin(int index, int colorIndex)
    {
        var m = GetSkinCopy(index);
        if (m == null) return null;
        m.SetColor(ColorAt(colorIndex));
        return m;
    }

    /// <summary>
    /// With three colours, index 5 takes the last one, Colors[2]. With one colour or none, index 5
    /// takes the fallback, as does a negative index.
    /// </summary>
    private Color ColorAt(int i)
    {
        if (Colors != null && i >= 0 && i < Colors.Length) return Colors[i];
        return Colors != null && Colors.Length > 1 && i > 0 ? Colors[^1] : FallbackBotColor;
    }

    private IEnumerator ViewerAnimation(Model m)
    {
        var viewer = TitleSkinViewer;
        if (viewer.childCount > 0)
        {
            viewer.TweenScaleX(0, 0.3f).SetEase(Ease.InCubic).SetLink(this);
            viewer.TweenScaleY(0, 0.3f).SetEase(Ease.InCubic).SetLink(this);
            viewer.TweenScaleZ(0, 0.3f).SetEase(Ease.InCubic).SetLink(this);
            yield return Wait.Seconds(0.3f);
            // Checked again because the child may have gone during the wait.
            if (viewer.childCount > 0) viewer.GetChild(0).Owner.Destroy();
        }
        else yield return Wait.Seconds(0.3f);

        // Read after the 0.3 s wait, so a selection changed in the meantime is the one shown.
        var index = CharacterUnlocking.Instance?.selectedCharacter ?? 0;
        var copy = GetSkinCopy(index);
        if (copy != null)
        {
            copy.transform.SetParent(viewer, false);
            copy.SetColor(Color.White);
        }
        // Runs even when no copy was made, so the viewer is not left at the zero scale of the
        // shrink.
        viewer.TweenScaleY(1, 1.3f).SetEase(Ease.OutElastic).SetLink(this);
        viewer.TweenScaleX(1, 0.7f).SetEase(Ease.OutQuint).SetLink(this);
        viewer.TweenScaleZ(1, 0.7f).SetEase(Ease.OutQuint).SetLink(this);
        yield return Wait.Seconds(0.4f);
    }
}
