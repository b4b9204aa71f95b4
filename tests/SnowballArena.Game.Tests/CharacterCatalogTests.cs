/*
 * Checks the playable characters made by CharacterCatalog.Create and the models that SkinManager
 * hands to bots. Tests that build models first open a CatalogScene, which installs in-memory
 * services, loads one scene and runs a frame; disposing it clears the static GameServices.Current
 * again. Renderers and WorldBounds then measure a built model, so that size, ground contact and
 * facing are judged from its real vertices. Other checks read the plain list: its unlock order,
 * its distinct names and which entries a bot of a given rank may wear. The random picks are
 * repeated hundreds of times and compared with the full set of allowed entries.
 */
using System.Numerics;
using System.Text;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>A scene holding the character list and the skin manager, as the game wires them.</summary>
public sealed class CatalogScene : IDisposable
{
    /// <summary>
    /// Tests read this table by position: 1 and 3 are painted on models, and 5 is the colour
    /// expected on a random bot skin. Reordering the entries breaks those checks.
    /// </summary>
    public static readonly Color[] SkinColors =
    {
        Color.White, Color.FromHex("#FF6B6B"), Color.FromHex("#4DABF7"), Color.FromHex("#69DB7C"),
        Color.FromHex("#FFD43B"), Color.FromHex("#8844CC"), Color.FromHex("#FFA94D"),
    };

    public readonly Scene Scene = new(11);
    public readonly CharacterUnlocking Unlocking;
    public readonly SkinManager Skins;

    public CatalogScene()
    {
        // Throwing here turns an error reported inside the scene into a failed test. It is set
        // before any component exists, so that errors during loading count too.
        Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        var services = GameServices.CreateForTests(new MemoryDataDirectory());
        // The services must be in place before the components are made, because CharacterUnlocking
        // is given its preferences from them.
        GameServices.Current = services;
        Plinth.Storages.ObjectStorage.Configure(services);
        var systems = new SceneObject("Systems");
        Unlocking = systems.AddComponent(new CharacterUnlocking { characterUnlocks = CharacterCatalog.Create(), preferences = services.Preferences });
        Skins = systems.AddComponent(new SkinManager { Colors = SkinColors });
        Scene.FinishLoading();
        // One frame runs after loading, so each test starts from a scene that has already been
        // updated once.
        Scene.Tick(1f / 60f);
    }

    public void Dispose()
    {
        // The scene goes first, while the services are still installed. The static is cleared
        // after it, so that the next test does not inherit this one's services.
        Scene.Dispose();
        GameServices.Current = null;
    }
}

public class CharacterCatalogTests
{
    /// <summary>
    /// One theory case per entry, numbered from 0. TheListCoversEveryRequirementInAnUnlockableOrder
    /// checks that Count equals the length of the list, which keeps these cases covering it whole.
    /// </summary>
    public static IEnumerable<object[]> Indices() => Enumerable.Range(0, CharacterCatalog.Count).Select(i => new object[] { i });

    /// <summary>
    /// Returns a new list on each call. The order matters to
    /// CopiesShareTheirMeshesButNotTheirMaterials, which pairs the lists of two copies position by
    /// position.
    /// </summary>
    private static List<MeshRenderer> Renderers(Model m)
    {
        var list = new List<MeshRenderer>();
        m.sceneObject.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>
    /// Transforms each vertex into the world instead of the corners of a box, so rotated parts
    /// still give a tight result. With no vertices, min stays at float.MaxValue and max at
    /// float.MinValue, and the range checks of the callers fail.
    /// </summary>
    private static (Vector3 min, Vector3 max) WorldBounds(IEnumerable<MeshRenderer> renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var w = r.transform.localToWorld;
            foreach (var v in r.mesh.vertices)
            {
                var p = Vector3.Transform(v, w);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void EveryEntryBuildsAToyOnWheelsFacingForward(int index)
    {
        using var s = new CatalogScene();
        var entry = s.Unlocking.characterUnlocks[index];
        var model = entry.FBX.Instantiate<Model>();
        s.Scene.Tick(1f / 60f);
        Assert.NotNull(model);
        Assert.Equal(entry.Name, model.sceneObject.Name);

        // The body is the root's renderer, material 0, white at rest over its own tint.
        var body = model.sceneObject.GetComponent<MeshRenderer>();
        Assert.NotNull(body);
        Assert.Equal(0, model.bodyMaterialIndex);
        Assert.Equal(Color.White, body.materials[0].color);
        Assert.NotEqual(Color.White, body.materials[0].tint);
        Assert.True(body.castsBlobShadow);
        Assert.InRange(body.blobShadowRadius, 0.5f, 0.7f);

        // Trails start near the ground, a little behind the wheels.
        Assert.NotEmpty(model.trailAnchors);
        foreach (var a in model.trailAnchors)
        {
            // Being a direct child of the root means that localPosition is measured in the model's
            // own space, where negative Z lies behind it.
            Assert.Equal(model.transform, a.parent);
            Assert.InRange(a.localPosition.Y, 0.01f, 0.06f);
            Assert.True(a.localPosition.Z < 0, $"{entry.Name}: trail anchor in front of the wheels");
        }

        // A child that is not found gives null through the ?. operator, so the NotNull checks
        // below report it instead of a null reference error.
        var wheels = model.transform.Find("Wheels")?.Owner.GetComponent<MeshRenderer>();
        var face = model.transform.Find("Face")?.Owner.GetComponent<MeshRenderer>();
        Assert.NotNull(wheels);
        Assert.NotNull(face);

        // The whole toy can go down at once: every group's mesh, the body's first, merged in member order.
        Assert.Equal(body, body.batchMembers[0]);
        // Sets are compared here, so order and repeats are left to the other checks: the line
        // above pins the first member, and the two sums below show that the merge kept each
        // submesh and triangle.
        Assert.Equal(Renderers(model).ToHashSet(), body.batchMembers.ToHashSet());
        Assert.Equal(body.batchMembers.Sum(m => m.mesh.subMeshCount), body.batchMesh.subMeshCount);
        Assert.Equal(body.batchMembers.Sum(m => m.mesh.triangleCount), body.batchMesh.triangleCount);
        Assert.InRange(body.batchMesh.subMeshCount, 2, 16);
        Assert.True(body.batchMesh.lowDetail.triangleCount < body.batchMesh.triangleCount);
        Assert.True(body.batchMesh.lowDetail.lowDetailIfMade.triangleCount < body.batchMesh.lowDetail.triangleCount, "the crowd's step down is made with the look");
        // Beyond wheels, face and trail anchors, a character needs at least one child with another
        // name, so a bare body does not pass.
        Assert.Contains(model.transform.Children, c => c.Owner.Name is not ("Wheels" or "Face" or "TrailAnchor"));

        // Standing on its wheels at y = 0, about one character tall, the face on the +z side.
        var (min, max) = WorldBounds(Renderers(model));
        // The wheels are measured alone and then against the whole toy. The first check shows that
        // they touch the ground, the second that no other part hangs below them.
        var (wheelMin, _) = WorldBounds(new[] { wheels });
        Assert.InRange(wheelMin.Y, -0.02f, 0.02f);
        Assert.InRange(min.Y, -0.02f, 0.02f);
        Assert.InRange(max.Y, 1.0f, 1.9f);
        Assert.InRange(max.X - min.X, 0.75f, 1.25f);
        var (bodyMin, bodyMax) = WorldBounds(new[] { body });
        Assert.InRange(bodyMax.Y - bodyMin.Y, 0.7f, 1.35f);
        Assert.InRange(bodyMax.X - bodyMin.X, 0.6f, 1.05f);
        var (faceMin, faceMax) = WorldBounds(new[] { face });
        // Takes the middle of the face in depth. A face reaching from z = 0.3 to 0.5 gives 0.4 and
        // passes, while one centred on the body gives about 0 and fails.
        Assert.True((faceMin.Z + faceMax.Z) * 0.5f > 0.2f, $"{entry.Name}: the face is not on the front");

        // The skin colour lands on the body only, over the tint.
        var tint = body.materials[0].tint;
        model.SetColor(CatalogScene.SkinColors[3]);
        Assert.Equal(CatalogScene.SkinColors[3], model.GetColor());
        Assert.Equal(tint, body.materials[0].tint);
        Assert.Equal(Color.White, face.materials[0].color);
    }

    [Fact]
    public void TheListCoversEveryRequirementInAnUnlockableOrder()
    {
        var list = CharacterCatalog.Create();
        // At least 25 entries are needed for index 24, the tournament prize checked below, to
        // exist.
        Assert.True(list.Count >= 25);
        Assert.Equal(list.Count, CharacterCatalog.Count);
        Assert.Equal(RequireUnlock.CompleteTuornament, list[CharacterCatalog.TournamentPrizeIndex].requireUnlock);
        Assert.Equal(24, CharacterCatalog.TournamentPrizeIndex);
        Assert.False(list[24].Unlocked);

        // A rank-0 bot needs a candidate, and a new player a few characters to pick from.
        Assert.True(list[0].Unlocked);
        Assert.NotEqual(RequireUnlock.Rank, list[0].requireUnlock);
        Assert.InRange(list.Count(e => e.Unlocked), 3, 6);

        Assert.All(list, e => Assert.False(string.IsNullOrWhiteSpace(e.Name)));
        // Names serve as keys: the rank test finds an entry by the name of the spawned object, and
        // a duplicate would lead it to the wrong one.
        Assert.Equal(list.Count, list.Select(e => e.Name).Distinct().Count());
        Assert.All(list, e => Assert.NotNull(e.FBX));

        foreach (var kind in Enum.GetValues<RequireUnlock>())
        {
            // The amounts stay in list order, which the loop below relies on. Amounts of 1 and
            // then 3 pass; 3 followed by 3 fails, since the increase must be strict.
            var amounts = list.Where(e => !e.Unlocked && e.requireUnlock == kind).Select(e => e.Amount).ToList();
            Assert.True(amounts.Count > 0, $"no locked character needs {kind}");
            // Only the first locked entry of a kind is ever examined, so later ones must ask for more.
            for (int i = 1; i < amounts.Count; i++)
                Assert.True(amounts[i] > amounts[i - 1], $"{kind} amounts not increasing: {string.Join(", ", amounts)}");
            Assert.All(amounts, a => Assert.True(a > 0));
        }
        var ranks = list.Where(e => e.requireUnlock == RequireUnlock.Rank && !e.Unlocked).Select(e => e.Amount).ToList();
        Assert.All(ranks, r => Assert.InRange(r, 1, 20));
        // With gates between 1 and 20, a lowest gate of 1 needs a highest of at least 16.
        Assert.True(ranks.Max() - ranks.Min() >= 15, "rank gates are bunched together");
    }

    [Fact]
    public void EveryCharacterLooksDifferent()
    {
        using var s = new CatalogScene();
        var seen = new Dictionary<string, string>();
        foreach (var e in s.Unlocking.characterUnlocks)
        {
            var m = e.FBX.Instantiate<Model>();
            var sig = new StringBuilder();
            foreach (var r in Renderers(m))
            {
                // The signature joins object names, vertex counts and material tints. Two
                // characters with the same shapes therefore still count as different when one tint
                // differs.
                sig.Append(r.sceneObject.Name).Append(':').Append(r.mesh.vertexCount);
                foreach (var mat in r.materials) sig.Append(',').Append(mat.tint.ToHex());
                sig.Append(';');
            }
            Assert.False(seen.TryGetValue(sig.ToString(), out var twin), $"{e.Name} looks like {twin}");
            seen[sig.ToString()] = e.Name;
            m.sceneObject.Destroy();
        }
        // A stricter second pass: the body tints alone must differ from one another, even between
        // characters whose shapes already set them apart.
        var bodies = s.Unlocking.characterUnlocks.Select(e =>
        {
            var m = e.FBX.Instantiate<Model>();
            var c = m.sceneObject.GetComponent<MeshRenderer>().materials[0].tint.ToHex();
            m.sceneObject.Destroy();
            return c;
        }).ToList();
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
    }

    [Fact]
    public void CopiesShareTheirMeshesButNotTheirMaterials()
    {
        using var s = new CatalogScene();
        var a = CharacterCatalog.Create();
        var b = CharacterCatalog.Create();
        // Two calls to Create share the model template but not the entries, so unlocking a
        // character in one list leaves the other list as it was.
        Assert.Same(a[5].FBX, b[5].FBX);
        a[5].Unlocked = true;
        Assert.False(b[5].Unlocked);

        var m1 = a[5].FBX.Instantiate<Model>();
        var m2 = b[5].FBX.Instantiate<Model>();
        var r1 = Renderers(m1);
        var r2 = Renderers(m2);
        Assert.Equal(r1.Count, r2.Count);
        for (int i = 0; i < r1.Count; i++)
        {
            Assert.Same(r1[i].mesh, r2[i].mesh);
            // Each copy needs its own material because the skin colour is stored there. With a
            // shared one, painting the first model below would recolour the second.
            Assert.NotSame(r1[i].materials[0], r2[i].materials[0]);
        }
        // A whole character stays a handful of draws.
        Assert.InRange(r1.Sum(r => r.mesh.subMeshCount), 3, 16);
        m1.SetColor(CatalogScene.SkinColors[1]);
        Assert.Equal(Color.White, m2.GetColor());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(21)]
    public void BotsWearOnlyWhatTheirRankAllows(int rank)
    {
        using var s = new CatalogScene();
        var list = s.Unlocking.characterUnlocks;
        // The rule worked out independently of SkinManager: entries of other kinds are allowed at
        // any rank, rank entries from their amount upwards. Rank 0 excludes the locked rank
        // entries, whose amounts start at 1, and rank 21 lies above the top gate of 20 and allows
        // the whole list.
        var allowed = Enumerable.Range(0, list.Count)
            .Where(i => list[i].requireUnlock != RequireUnlock.Rank || list[i].Amount <= rank).ToHashSet();
        var picked = new HashSet<int>();
        // Enough draws for each allowed entry to turn up: if 28 entries were drawn evenly, each
        // would come about 14 times in 400.
        for (int n = 0; n < 400; n++)
        {
            var m = s.Skins.GetRandomSkin(rank);
            Assert.NotNull(m);
            int index = list.FindIndex(e => e.Name == m.sceneObject.Name);
            Assert.True(allowed.Contains(index), $"rank {rank} bot got {list[index].Name} (needs rank {list[index].Amount})");
            Assert.Equal(CatalogScene.SkinColors[5], m.GetColor());
            picked.Add(index);
            m.sceneObject.Destroy();
        }
        // Rank-gated entries at exactly the bot's rank are candidates; locked ones of other kinds too.
        Assert.Equal(allowed, picked);
    }

    [Fact]
    public void AnUnrankedBotCanWearAnything()
    {
        using var s = new CatalogScene();
        var list = s.Unlocking.characterUnlocks;
        var picked = new HashSet<string>();
        // More draws than in the rank test, because here the whole list has to appear.
        for (int n = 0; n < 600; n++)
        {
            // A rank of -1 stands for no rank and lifts the rank gates, where 0 would keep them
            // shut.
            var m = s.Skins.GetRandomSkin(-1);
            picked.Add(m.sceneObject.Name);
            Assert.Equal(CatalogScene.SkinColors[5], m.GetColor());
            m.sceneObject.Destroy();
        }
        Assert.Equal(list.Select(e => e.Name).ToHashSet(), picked);
    }
}
