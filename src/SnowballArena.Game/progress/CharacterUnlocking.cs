using R3;
using System.Collections;
using System.Text.Json.Nodes;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The character list with its unlock progress: counts knockouts and wins, unlocks characters when their
/// requirement is met, queues a new-character dialog for each and fills the rows of the character list.
/// </summary>
public sealed class CharacterUnlocking : SceneSingleton<CharacterUnlocking>
{
    public const string UnlocksKey = "characterUnlocks", SelectedKey = "selectedCharacter", KillKey = "totalKillEnemy", WinKey = "totalWin";

    /// <summary>The characters in display order; the index is the character's identity.</summary>
    public List<CharacterUnlock> characterUnlocks = new();
    /// <summary>Row template (its root holds an <see cref="ItemSkin"/>); the rows are copies under <see cref="itemParent"/>.</summary>
    public Prefab itemCharacter;
    public Transform itemParent;
    public readonly List<SceneObject> gameObjects = new();
    /// <summary>Character indices waiting for their dialog, oldest first.</summary>
    public readonly List<int> listUnlock = new();
    /// <summary>Dialogs may be shown.</summary>
    public bool canShowPop = true;
    /// <summary>A dialog is open.</summary>
    public bool isOpenUnlock;
    /// <summary>The dialog: its animator, name label, buttons and the parent of the model it shows.</summary>
    public UiAnimator animator;
    public UiText Name;
    public UiButton Close, Use;
    public Transform fbx;
    public int totalWin, totalKillEnemy, selectedCharacter;
    public IPreferences preferences;

    protected override void OnCreate()
    {
        preferences ??= GameServices.Current?.Preferences;
        // Everything is read here, before anything can report progress: an early report must add to the saved
        // totals, not start them again from 0.
        totalWin = Math.Max(0, preferences?.GetInt(WinKey, 0) ?? 0);
        totalKillEnemy = Math.Max(0, preferences?.GetInt(KillKey, 0) ?? 0);
        LoadUnlocks();
        selectedCharacter = SoundSelection(preferences?.GetInt(SelectedKey, 0) ?? 0);
    }

    protected override void OnFirstActivate()
    {
        UpdateUnlockState(false);
        // Progress made during play is written when play ends: a write in the middle of a match would stall it.
        StateManager.Game.OnEnd.Subscribe(this, static (_, u) => u.Flush()).AddTo(this);
        // A match started from under a dialog (Enter on the title) takes the dialog away; the rest of the
        // queue waits for the next title.
        StateManager.Matching.OnStart.Subscribe(this, static (_, u) =>
        {
            if (!u.isOpenUnlock) return;
            u.animator?.SetTrigger("Close");
            u.isOpenUnlock = false;
        }).AddTo(this);
    }

    private bool _unsaved, _listUnsaved;

    private static bool InPlay => StateManager.NowStateIs(StateManager.Game);
    private static bool OnTitle => StateManager.NowStateIs(StateManager.Title);

    private void Flush()
    {
        if (_listUnsaved) { _listUnsaved = false; WriteList(); UpdateUnlockState(true); }
        if (_unsaved) { _unsaved = false; preferences?.Save(); }
    }

    private void SaveLater()
    {
        if (InPlay) _unsaved = true;
        else preferences?.Save();
    }

    private void LoadUnlocks()
    {
        var text = preferences?.GetString(UnlocksKey, "") ?? "";
        var stored = text.Length == 0 ? null : JsonHelper.FromJson(text);
        if (stored != null)
        {
            int n = Math.Min(stored.Count, characterUnlocks.Count);
            for (int i = 0; i < n; i++)
            {
                // A character unlocked in the scene or in an earlier run stays unlocked.
                if (stored[i] is JsonObject o && o["Unlocked"] is JsonValue v && v.TryGetValue(out bool unlocked) && unlocked)
                    characterUnlocks[i].Unlocked = true;
            }
        }
        if (stored == null || stored.Count != characterUnlocks.Count) WriteList();
    }

    /// <summary>The stored choice, or the nearest unlocked character when it is out of range or locked.</summary>
    private int SoundSelection(int stored)
    {
        int n = characterUnlocks.Count;
        if (n == 0) return 0;
        int s = Math.Clamp(stored, 0, n - 1);
        if (characterUnlocks[s].Unlocked) return s;
        for (int d = 1; d < n; d++)
        {
            if (s - d >= 0 && characterUnlocks[s - d].Unlocked) return s - d;
            if (s + d < n && characterUnlocks[s + d].Unlocked) return s + d;
        }
        return 0;
    }

    private void WriteList()
    {
        if (preferences == null) return;
        var items = new JsonArray();
        foreach (var e in characterUnlocks)
            items.Add(new JsonObject
            {
                ["Name"] = e.Name,
                ["FBX"] = e.FBX?.Name ?? "",
                ["requireUnlock"] = (int)e.requireUnlock,
                ["Amount"] = e.Amount,
                ["Unlocked"] = e.Unlocked,
            });
        preferences.SetString(UnlocksKey, JsonHelper.ToJson(items));
        preferences.Save();
    }

    /// <summary>Builds (false) or refreshes (true) the rows of the character list.</summary>
    public void UpdateUnlockState(bool refreshOnly)
    {
        selectedCharacter = SoundSelection(preferences?.GetInt(SelectedKey, selectedCharacter) ?? selectedCharacter);
        if (!refreshOnly && itemCharacter != null && itemParent != null)
        {
            foreach (var o in gameObjects) o?.Destroy();
            gameObjects.Clear();
            for (int i = 0; i < characterUnlocks.Count; i++) gameObjects.Add(itemCharacter.Instantiate(itemParent));
        }
        // Rows exist only once the list was built; a refresh before that has nothing to update.
        for (int i = 0; i < characterUnlocks.Count && i < gameObjects.Count; i++)
            gameObjects[i]?.GetComponent<ItemSkin>()?.UpdateData(i);
    }

    /// <summary>Reports progress: a knockout, a win, or a rank reached (<paramref name="data"/>).</summary>
    public void UpdateUnlockingState(RequireUnlock requirement, int data)
    {
        switch (requirement)
        {
            case RequireUnlock.KillEnemy:
                Count(ref totalKillEnemy, requirement, KillKey);
                break;
            case RequireUnlock.Win:
                Count(ref totalWin, requirement, WinKey);
                break;
            case RequireUnlock.Rank:
                UnlockFirst(RequireUnlock.Rank, data);
                break;
        }
    }

    private void Count(ref int total, RequireUnlock kind, string key)
    {
        total = Counts.Increment(total);
        UnlockFirst(kind, total);
        preferences?.SetInt(key, total);
        SaveLater();
    }

    /// <summary>Only the earliest locked character of the kind is looked at.</summary>
    private void UnlockFirst(RequireUnlock kind, int progress)
    {
        int i = FirstLocked(kind);
        if (i >= 0 && progress >= characterUnlocks[i].Amount) UnlockCharacter(i);
    }

    public int FirstLocked(RequireUnlock kind)
    {
        for (int i = 0; i < characterUnlocks.Count; i++)
            if (!characterUnlocks[i].Unlocked && characterUnlocks[i].requireUnlock == kind) return i;
        return -1;
    }

    /// <summary>Unlocks a locked character and queues its dialog; anything else is ignored.</summary>
    public void UnlockCharacter(int index)
    {
        if (index < 0 || index >= characterUnlocks.Count || characterUnlocks[index].Unlocked) return;
        characterUnlocks[index].Unlocked = true;
        if (InPlay) _listUnsaved = true;
        else
        {
            WriteList();
            UpdateUnlockState(true);
        }
        listUnlock.Add(index);
        OpenUnlock();
    }

    /// <summary>Shows the next queued dialog a second later, if dialogs are allowed.</summary>
    public void OpenUnlock()
    {
        if (canShowPop && listUnlock.Count > 0) StartRoutine(DialogLater());
    }

    private IEnumerator DialogLater()
    {
        yield return Wait.Seconds(1f);
        // The queue may have been emptied while this waited (a second open for the same entry), and the
        // player may have started a match meanwhile: the dialogs belong to the title.
        if (canShowPop && OnTitle && listUnlock.Count > 0) DialogUnlock(listUnlock[0]);
    }

    /// <summary>Opens the new-character dialog for the head of the queue.</summary>
    public void DialogUnlock(int index)
    {
        if (isOpenUnlock || listUnlock.Count == 0) return;
        isOpenUnlock = true;
        _opened++;
        listUnlock.RemoveAt(0);
        if (index < 0 || index >= characterUnlocks.Count) { isOpenUnlock = false; return; }
        var e = characterUnlocks[index];
        if (Name != null) Name.text = e.Name;
        if (fbx != null)
        {
            ItemSkin.ClearChildren(fbx);
            e.FBX?.Instantiate(fbx);
        }
        if (Close != null)
        {
            Close.onClick.RemoveAllListeners();
            Close.onClick.AddListener(CloseDialog);
        }
        if (Use != null)
        {
            Use.onClick.RemoveAllListeners();
            Use.onClick.AddListener(() => { SelectCharacter(index); CloseDialog(); });
        }
        animator?.SetTrigger("Open");
    }

    // Counts the dialogs opened, so that a delayed open can tell whether another got there first.
    private int _opened;

    private void CloseDialog()
    {
        if (listUnlock.Count > 0) StartRoutine(NextDialogLater(_opened));
        animator?.SetTrigger("Close");
        isOpenUnlock = false;
    }

    private IEnumerator NextDialogLater(int openedAtClose)
    {
        yield return Wait.Seconds(1f);
        // "Use" also returns to the title, whose hook queues an open of its own: when that one opened the
        // next dialog meanwhile, this one must not clear its flag and open (and drop) the entry after it.
        if (_opened != openedAtClose) yield break;
        isOpenUnlock = false;
        if (OnTitle && listUnlock.Count > 0) DialogUnlock(listUnlock[0]);
    }

    /// <summary>Chooses an unlocked character: stored, shown on the player, and back to the title.</summary>
    public void SelectCharacter(int index)
    {
        if (index < 0 || index >= characterUnlocks.Count || !characterUnlocks[index].Unlocked) return;
        selectedCharacter = index;
        preferences?.SetInt(SelectedKey, index);
        preferences?.Save();
        UpdateUnlockState(true);
        var skins = SkinManager.Instance;
        var m = characterUnlocks[index].FBX?.Instantiate<Model>();
        if (m != null)
        {
            if (skins != null) skins.ChangeSkin(m, skins.GetSelectedColor(m.GetColor()));
            else m.sceneObject.Destroy();
        }
        StateManager.ShiftTo(StateManager.Title);
    }
}
