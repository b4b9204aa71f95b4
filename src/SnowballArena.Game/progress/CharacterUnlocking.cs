using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Queues character-unlock dialogs and shows them on the title screen when allowed.</summary>
public sealed class CharacterUnlocking : SceneSingleton<CharacterUnlocking>
{
    /// <summary>Dialogs may be shown.</summary>
    public bool canShowPop = true;
    /// <summary>A dialog is open.</summary>
    public bool isOpenUnlock;
    /// <summary>Character indices waiting for their dialog, oldest first.</summary>
    public readonly List<int> listUnlock = new();
    /// <summary>The characters in display order; the index is the character's identity.</summary>
    public List<CharacterUnlock> characterUnlocks = new();
    public int selectedCharacter;
    public SnowballArena.Engine.Platform.IPreferences preferences;

    protected override void OnCreate()
    {
        preferences ??= SnowballArena.Engine.Platform.GameServices.Current?.Preferences;
        int stored = preferences?.GetInt("selectedCharacter", 0) ?? 0;
        // A stored index from outside must not point past the list.
        selectedCharacter = stored >= 0 && stored < characterUnlocks.Count ? stored : 0;
    }

    /// <summary>Shows the next queued dialog if allowed.</summary>
    public void OpenUnlock()
    {
        if (!canShowPop || listUnlock.Count == 0) return;
        // Nothing unlocks yet, so the queue stays empty until the unlock dialogs exist.
    }
}
