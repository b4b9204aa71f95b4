using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>Shows each group of widgets only while one of its states is current.</summary>
public sealed class ScreenSwitch : Component
{
    private readonly List<(SceneObject group, StateManager.State[] states)> _groups = new();

    public void Add(SceneObject group, params StateManager.State[] states)
    {
        _groups.Add((group, states));
        group.SetActive(Array.IndexOf(states, StateManager.current) >= 0);
    }

    protected override void OnFirstActivate()
    {
        foreach (var s in StateManager.AllStates)
            s.OnStart.Subscribe(this, static (_, sw) => sw.Apply()).AddTo(this);
        Apply();
    }

    private void Apply()
    {
        var cur = StateManager.current;
        foreach (var (group, states) in _groups)
            if (group.IsAlive) group.SetActive(Array.IndexOf(states, cur) >= 0);
    }
}

/// <summary>Shows the current game state in a corner, so a window shows the flow running.</summary>
public sealed class StateDebugLabel : Component
{
    public SnowballArena.Engine.UI.UiText label;
    private StateManager.State _shown;

    protected override void OnFrame()
    {
        var cur = StateManager.current;
        if (cur == _shown || label == null) return;
        _shown = cur;
        label.text = "state: " + cur.Name;
    }
}
