using System.Numerics;
using Plinth.StageSystem;
using Plinth.Storages;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>Short-cuts through a match of the real scene.</summary>
public static class MatchSteps
{
    /// <summary>Drops a character into the kill volume and waits for the fall to be counted.</summary>
    public static void KnockOut(this GameFixture f, BallHolderController c)
    {
        var p = c.transform.position;
        var at = new Vector3(p.X, -6f, p.Z);
        c.rigid.MovePosition(at);
        c.transform.position = at;
        f.Until(() => c.isDead, 2f, c.PlayerName + " out");
    }

    /// <summary>Bots stand still and never throw, so only the test decides who goes out.</summary>
    public static void Calm(this GameFixture f) => f.World.Rules.ChangeAllEnemiesAI(AIInputWrapper.AiType.Stay);

    /// <summary>Walks to play with the bots calmed.</summary>
    public static void ToCalmGame(this GameFixture f)
    {
        f.ToState(StateManager.Game);
        f.Calm();
    }

    public static ScoreSet StageRecord() => KeyValueStore.Get("Normal.Normal.Til0").Get<ScoreSet>("0");

    /// <summary>A data directory whose "DefaultKVS" already holds the given values, as an earlier run left it.</summary>
    public static MemoryDataDirectory SavedData(params (string key, string value)[] values)
    {
        var data = new MemoryDataDirectory();
        ObjectStorage.Configure(data, new MemoryLog());
        var store = KeyValueStore.Get("DefaultKVS");
        foreach (var (k, v) in values) store.Set(k, v);
        return data;
    }
}
