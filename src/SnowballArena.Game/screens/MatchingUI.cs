using System.Collections;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The simulated lobby: the player and the bots the match rules have just made appear one by one, each on a
/// card with its model, rank icon and a "{0} joined" line, at short random intervals; then the countdown.
/// </summary>
public sealed class MatchingUI : Component
{
    public BallHolderController Player;
    public Transform matchingPlayersBase;
    public Prefab matchingPlayerObj;
    public Transform joinedPlayerNameBase;
    public Prefab joinedPlayerNameText;
    /// <summary>The lobby's own widgets (header, backdrop); the cards live under <see cref="matchingPlayersBase"/>.</summary>
    public SceneObject screen;
    /// <summary>Shows "joined / expected" as the lobby fills; optional.</summary>
    public UiText countText;

    public readonly List<Transform> matchingPlayerUIs = new();
    public readonly List<UiText> joinedPlayerNames = new();
    public int joinedIndex;
    /// <summary>Participants of this lobby: the cards need them back on the way out.</summary>
    private readonly List<BallHolderController> _seated = new();
    private readonly List<bool> _wasKinematic = new();
    private int _expected;
    private Routine _reveal;

    /// <summary>Longest name a card or joined line shows before it is cut.</summary>
    public int nameCharacters = 11;

    private static readonly Vector3 SeatPosition = new(0, 60, -50);
    private static readonly Quaternion PlayerTurn = MathX.Euler(10f, 150f, -5f), BotTurn = MathX.Euler(10f, -150f, 5f);

    protected override void OnFirstActivate()
    {
        SetShown(false);
        _expected = GameRuleController.Instance != null ? GameRuleController.Instance.PlayerNum : 1;
        for (int i = 0; i < _expected; i++)
        {
            if (matchingPlayerObj != null && matchingPlayersBase != null)
            {
                var card = matchingPlayerObj.Instantiate(matchingPlayersBase);
                card.SetActive(false);
                matchingPlayerUIs.Add(card.transform);
            }
            if (joinedPlayerNameText != null && joinedPlayerNameBase != null)
            {
                var line = joinedPlayerNameText.Instantiate(joinedPlayerNameBase);
                line.SetActive(false);
                joinedPlayerNames.Add(line.GetComponent<UiText>());
            }
        }

        StateManager.Matching.OnStart.Subscribe(this, static (_, m) => m.OnMatchingStart()).AddTo(this);
        StateManager.Matching.OnStart.DelayFrame(2).Subscribe(this, static (_, m) => m.OnLobbyFilled()).AddTo(this);
        StateManager.Matching.OnEnd.Subscribe(this, static (_, m) => m.OnMatchingEnd()).AddTo(this);
    }

    private static bool LobbyOn => SettingManager.Instance == null || SettingManager.Instance.EnableMatchingUI;

    private void OnMatchingStart()
    {
        if (!LobbyOn)
        {
            StateManager.ShiftTo(StateManager.CountDown);
            return;
        }
        joinedIndex = 0;
        foreach (var c in matchingPlayerUIs) c.Owner.SetActive(false);
        foreach (var l in joinedPlayerNames) l?.sceneObject.SetActive(false);
        UpdateCount(0);
        SetShown(true);
    }

    private void OnLobbyFilled()
    {
        if (!LobbyOn || !StateManager.NowStateIs(StateManager.Matching)) return;
        if (Player != null) Fill(Player, true);
        var rules = GameRuleController.Instance;
        if (rules != null)
            foreach (var bot in rules.ActiveEnemies)
                if (Alive.Is(bot)) Fill(bot, false);
        _reveal.Stop();
        _reveal = StartRoutine(Reveal());
    }

    private void Fill(BallHolderController c, bool isPlayer)
    {
        int i = joinedIndex;
        var card = i < matchingPlayerUIs.Count ? matchingPlayerUIs[i] : null;
        if (card != null)
        {
            // The card's own picture is its background: the icon is the image named for it.
            var icon = card.Find("RankIcon")?.Owner.GetComponent<UiImage>() ?? card.Owner.GetComponentInChildren<UiImage>(true);
            if (icon != null)
            {
                icon.sprite = RankIcon(c.Rank);
                icon.enabled = icon.sprite != null;
            }
            var flag = card.Find("Flag")?.Owner.GetComponent<UiImage>();
            if (flag != null)
            {
                // Bots come from all over; the player's own card carries no flag, as its tag does not.
                flag.sprite = isPlayer ? null : RankIcons.Instance?.GetFlags("random");
                flag.enabled = flag.sprite != null;
            }
            var label = card.Find("Name")?.Owner.GetComponent<UiText>();
            if (label != null) label.text = NameText.Fit(c.PlayerName, nameCharacters);

            // The real model stands in the card, the player turned one way and the bots the other.
            var body = c.rigid;
            _seated.Add(c);
            _wasKinematic.Add(body != null && body.isKinematic);
            if (body != null) body.isKinematic = true;
            c.transform.SetParent(card, false);
            c.transform.localPosition = SeatPosition;
            c.transform.localRotation = isPlayer ? PlayerTurn : BotTurn;
            c.transform.localScale = new Vector3(40f);
            c.sceneObject.SetActive(true);
            card.localScale = new Vector3(1f, 0.001f, 0.001f);
        }
        if (i < joinedPlayerNames.Count && joinedPlayerNames[i] != null)
        {
            joinedPlayerNames[i].text = string.Format("{0} joined", NameText.Fit(c.PlayerName, nameCharacters + 4));
            joinedPlayerNames[i].sceneObject.SetActive(false);
        }
        joinedIndex++;
    }

    private static Sprite RankIcon(int rank) => RankIcons.Instance?.GetImageFromIdx(rank);

    private IEnumerator Reveal()
    {
        yield return Wait.EndOfFrame();
        int n = Math.Min(_expected, joinedIndex);
        RevealCard(0, 0f);
        for (int i = 1; i < n; i++)
        {
            float r = Scene.Random.Range(0f, 1f);
            yield return Wait.Seconds(r * r * 1.4f + 0.01f);
            RevealCard(i, 0.001f);
        }
        yield return Wait.Seconds(1.3f);
        StateManager.ShiftTo(StateManager.CountDown);
    }

    private void RevealCard(int i, float startHeight)
    {
        if (i < matchingPlayerUIs.Count)
        {
            var card = matchingPlayerUIs[i];
            card.KillTweens();
            card.localScale = new Vector3(1f, startHeight, 0.4f);
            card.TweenScaleY(1f, 0.2f).SetEase(Ease.OutBack);
            card.Owner.SetActive(true);
        }
        if (i < joinedPlayerNames.Count) joinedPlayerNames[i]?.sceneObject.SetActive(true);
        UpdateCount(i + 1);
    }

    private void UpdateCount(int shown)
    {
        if (countText != null) countText.text = string.Format("{0} / {1}", shown, _expected);
    }

    private void OnMatchingEnd()
    {
        _reveal.Stop();
        SetShown(false);
        // Out of the cards and back to the physics before the countdown places everyone.
        for (int i = 0; i < _seated.Count; i++)
        {
            var c = _seated[i];
            if (!Alive.Is(c)) continue;
            if (c.rigid != null) c.rigid.isKinematic = _wasKinematic[i];
            var home = GameRuleController.Instance;
            c.transform.SetParent(home != null ? home.transform : null, false);
            c.transform.localScale = new Vector3(c.DefScale);
        }
        _seated.Clear();
        _wasKinematic.Clear();
    }

    private void SetShown(bool shown)
    {
        screen?.SetActive(shown);
        matchingPlayersBase?.Owner.SetActive(shown);
        joinedPlayerNameBase?.Owner.SetActive(shown);
    }
}
