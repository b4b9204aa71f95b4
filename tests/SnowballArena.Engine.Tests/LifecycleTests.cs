/*
 * Checks when a scene runs its components' hooks: creation, enabling, first activation, frames,
 * physics steps, disabling and destruction. Typically a test puts probes on objects, drives the
 * scene with FinishLoading, Tick or RunFrames, and compares what the probes wrote, as "id.hook"
 * entries in call order, with the expected list. xUnit builds a new instance of the class for each
 * test, so the scene and the shared log start empty, and Dispose ends the scene afterwards.
 * Several tests clear the log once the set-up hooks have run, so that their assertions see only
 * the step under test.
 */
using System.Numerics;
using R3;

namespace SnowballArena.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly List<string> _log = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Keeps one probe's entries, in order, and cuts off the id and its dot: for "a", the entry
    /// "a.create" becomes "create". Matching on the dot as well keeps "p" from picking up
    /// "parent.enable".
    /// </summary>
    private List<string> Of(string id) => _log.Where(e => e.StartsWith(id + ".")).Select(e => e[(id.Length + 1)..]).ToList();

    [Fact]
    public void Every_creation_step_of_the_scene_runs_before_any_first_activation()
    {
        var a = Probe.On("a", _log);
        Probe.On("b", _log);
        Probe.On("c", _log, a.transform);
        // A creation step that makes another object still belongs to the building batch.
        a.Created = _ => Probe.On("d", _log);

        Assert.Empty(_log); // nothing runs while the scene is being built
        _scene.FinishLoading();
        _scene.RunFrames(3, 0.02f);

        int lastCreate = _log.FindLastIndex(e => e.EndsWith(".create"));
        // FindIndex gives -1 when nothing matches, so a run without a first activation fails the
        // comparison below instead of passing unnoticed.
        int firstFirst = _log.FindIndex(e => e.EndsWith(".first"));
        Assert.Equal(4, _log.Count(e => e.EndsWith(".create")));
        Assert.True(lastCreate < firstFirst, string.Join(" ", _log));
        foreach (var id in new[] { "a", "b", "c", "d" })
        {
            var hooks = Of(id);
            Assert.Equal(new[] { "create", "enable", "first" }, hooks.Take(3));
            Assert.Equal(1, hooks.Count(h => h == "first"));
            Assert.Equal(3, hooks.Count(h => h == "frame"));
            // Each frame lasts 0.02 s and brings one physics step, so three frames give three of
            // each hook.
            Assert.Equal(3, hooks.Count(h => h == "physics"));
        }
    }

    [Fact]
    public void Per_frame_and_physics_hooks_wait_for_the_first_activation()
    {
        _scene.FinishLoading();
        _scene.RunFrames(2, 0.02f);
        // Made in the middle of a frame, after the frame's first activations ran.
        var late = new List<string>();
        var maker = Probe.On("maker", _log);
        // The marker goes in before the new probe is made, so it is the first entry and the
        // Skip(1) below drops exactly that. It also makes the count non-zero, so later frames make
        // no further probe.
        maker.Frame = p => { if (late.Count == 0) { late.Add("made"); Probe.On("n", late); } };
        _scene.RunFrames(3, 0.02f);

        var hooks = late.Skip(1).ToList();
        Assert.Equal(new[] { "n.create", "n.enable", "n.first" }, hooks.Take(3));
        // The probe appears during the first of the three frames, after that frame's first
        // activations, so only the remaining two can give it frame and physics hooks.
        Assert.Equal(2, hooks.Count(h => h == "n.frame"));
        Assert.Equal(2, hooks.Count(h => h == "n.physics"));
    }

    [Fact]
    public void Per_frame_hooks_run_in_registration_order_for_the_active_ones_of_a_long_list()
    {
        // More than a few words of the list's bits, with hidden, destroyed and re-shown ones among them.
        var probes = new List<Probe>();
        for (int i = 0; i < 200; i++) probes.Add(Probe.On("p" + i, _log));
        _scene.FinishLoading();
        _scene.RunFrames(1);
        for (int i = 0; i < probes.Count; i++)
        {
            if (i % 3 == 0) probes[i].sceneObject.SetActive(false);
            // Multiples of 21 are both hidden and destroyed, so destroying an object that is
            // already inactive is covered too.
            if (i % 7 == 0) probes[i].sceneObject.Destroy();
        }
        _scene.RunFrames(1); // the destroyed ones leave the list after this frame
        // Neither 60 nor 129 is a multiple of 7, so both were only hidden and can come back.
        probes[60].sceneObject.SetActive(true);
        probes[129].sceneObject.SetActive(true);
        // A hook that shows a later one in the same pass runs it; one that hides a later one skips it.
        probes[1].Frame = _ => { probes[66].sceneObject.SetActive(true); probes[2].sceneObject.SetActive(false); };
        // Only the next frame may count; the log still holds the set-up hooks and two earlier
        // frames.
        _log.Clear();
        _scene.RunFrames(1);

        var expected = new List<string>();
        for (int i = 0; i < probes.Count; i++)
        {
            // This repeats the set-up by arithmetic: 60 and 129 were shown again between frames,
            // and 66 is shown by p1 during the pass. 2 is left out below although it starts shown,
            // because p1 hides it before its turn comes.
            bool shown = i % 3 != 0 || i == 60 || i == 129 || i == 66;
            if (i % 7 == 0 || !shown || i == 2) continue;
            expected.Add("p" + i);
        }
        var ran = _log.Where(e => e.EndsWith(".frame")).Select(e => e[..^".frame".Length]).ToList();
        // Comparing whole lists checks the order as well as who ran, so a re-shown probe must run
        // at its old place and not at the end.
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void An_object_that_starts_inactive_is_created_when_first_activated()
    {
        var p = Probe.On("p", _log);
        p.sceneObject.SetActive(false);
        var child = Probe.On("child", _log, p.transform);
        _scene.FinishLoading();
        _scene.RunFrames(5);
        Assert.Empty(_log);

        p.sceneObject.SetActive(true);
        // Sorting both sides leaves the order between parent and child open; the two checks below
        // demand only that each object is created before it is enabled. All of this happens inside
        // SetActive, before any tick.
        Assert.Equal(new[] { "p.create", "child.create", "p.enable", "child.enable" }.OrderBy(x => x), _log.OrderBy(x => x));
        Assert.True(_log.IndexOf("p.create") < _log.IndexOf("p.enable"));
        Assert.True(_log.IndexOf("child.create") < _log.IndexOf("child.enable"));
        _scene.Tick(1f / 60f);
        // Entries 0 and 1 are create and enable, so first activation must be the next thing the
        // tick brings.
        Assert.Equal("first", Of("p")[2]);
        Assert.Contains("frame", Of("p"));
    }

    [Fact]
    public void Enable_and_disable_follow_the_active_state_in_the_hierarchy()
    {
        var parent = Probe.On("parent", _log);
        var child = Probe.On("child", _log, parent.transform);
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
        _log.Clear();

        parent.sceneObject.SetActive(false);
        Assert.Equal(new[] { "disable" }, Of("child"));
        Assert.False(child.isActiveAndEnabled);
        Assert.False(child.sceneObject.activeInHierarchy);
        // Hiding the parent changes only the child's state in the hierarchy; its own flag stays
        // set, which is what lets it return with the parent.
        Assert.True(child.sceneObject.activeSelf);

        // A child switched off on its own stays off when its parent comes back.
        child.sceneObject.SetActive(false);
        parent.sceneObject.SetActive(true);
        // Still one entry: switching off a child that is already inactive through its parent tells
        // it nothing, and neither does the parent's return while the child's own flag is off.
        Assert.Equal(new[] { "disable" }, Of("child"));
        child.sceneObject.SetActive(true);
        Assert.Equal(new[] { "disable", "enable" }, Of("child"));

        // The component's own switch does the same, and a disabled component gets no frames.
        child.enabled = false;
        _scene.Tick(1f / 60f);
        Assert.Equal(new[] { "disable", "enable", "disable" }, Of("child"));
        // The parent's frame hook proves that the tick did run frames, so the missing "frame"
        // entry for the child comes from its disabled component.
        Assert.Equal(1, Of("parent").Count(h => h == "frame"));
    }

    [Fact]
    public void Destroying_runs_disable_then_destroyed_and_the_object_counts_as_none()
    {
        var parent = Probe.On("parent", _log);
        var child = Probe.On("child", _log, parent.transform);
        // A second probe on the same object, with an id of its own, lets the log tell destroying
        // one component from destroying the whole object.
        var extra = parent.sceneObject.AddComponent(new Probe { Id = "extra", Log = _log });
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
        _log.Clear();

        extra.DestroyComponent();
        Assert.Equal(new[] { "extra.disable", "extra.destroyed" }, _log);
        Assert.False(Alive.Is(extra));
        Assert.Same(parent, parent.sceneObject.GetComponent<Probe>()); // the dead one is skipped
        Assert.True(Alive.Is(parent.sceneObject));

        _log.Clear();
        parent.sceneObject.Destroy();
        // Children go before their parent, and each object finishes both steps before the next
        // begins. The extra probe is absent because it was already destroyed.
        Assert.Equal(new[] { "child.disable", "child.destroyed", "parent.disable", "parent.destroyed" }, _log);
        Assert.False(Alive.Is(parent) || Alive.Is(child) || Alive.Is(child.sceneObject));
        Assert.Null(parent.OrNull());
        Assert.Null(parent.sceneObject.GetComponent<Probe>());
        Assert.Null(_scene.Find("child"));
        Assert.DoesNotContain(parent.sceneObject, _scene.Roots);

        _log.Clear();
        _scene.RunFrames(2);
        Assert.Empty(_log);
        parent.sceneObject.Destroy(); // twice is harmless
        Assert.Empty(_log);
    }

    /// <summary>
    /// Calls Destroy from inside the disable step, which itself runs as part of a destruction, so
    /// the destruction is entered a second time before the first has ended. Victim has to be set
    /// before the component is disabled. Counting in OnDestroyed, rather than setting a flag, shows
    /// a step that ran twice.
    /// </summary>
    private sealed class DestroysOnDisable : Component
    {
        public SceneObject Victim;
        public int Destroyed;
        protected internal override void OnDisable() => Victim.Destroy();
        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void A_disable_step_that_destroys_again_is_harmless()
    {
        // One destroys its own object, one its parent while the parent is being destroyed.
        var self = new SceneObject("self").AddComponent<DestroysOnDisable>();
        self.Victim = self.sceneObject;
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent.transform).AddComponent<DestroysOnDisable>();
        a.Victim = a.sceneObject;
        var b = new SceneObject("b", parent.transform).AddComponent<DestroysOnDisable>();
        b.Victim = parent;
        // The components must be created and enabled first; an object destroyed before that gets
        // no hooks, and the nested Destroy calls would never happen.
        _scene.Tick(0.02f);

        self.sceneObject.Destroy();
        parent.Destroy();
        // By now b has gone with its parent, so this call meets an object that is already
        // destroyed.
        b.sceneObject.Destroy();

        Assert.Equal((1, 1, 1), (self.Destroyed, a.Destroyed, b.Destroyed));
        Assert.False(parent.IsAlive || a.sceneObject.IsAlive || b.sceneObject.IsAlive);
        Assert.Empty(_scene.Roots);
    }

    [Fact]
    public void An_object_destroyed_before_it_was_created_gets_no_hooks()
    {
        var p = Probe.On("p", _log);
        p.sceneObject.Destroy();
        _scene.FinishLoading();
        _scene.RunFrames(2);
        // Not even disable or destroyed is reported, since those would have no matching create and
        // enable.
        Assert.Empty(_log);
    }

    [Fact]
    public void Subscriptions_tied_to_a_component_end_when_it_is_destroyed_not_when_it_hides()
    {
        var subject = new Subject<int>();
        var got = new List<int>();
        var p = Probe.On("p", _log);
        // Hiding itself in its first-activation step keeps what it subscribed to.
        p.FirstActivated = self =>
        {
            // AddTo binds the subscription to the component's destruction, not to its active
            // state, so the value 1 sent below still arrives while the object is hidden.
            subject.Subscribe(got.Add).AddTo(self);
            self.sceneObject.SetActive(false);
        };
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);

        subject.OnNext(1);
        p.sceneObject.Destroy();
        subject.OnNext(2);
        Assert.Equal(new[] { 1 }, got);

        // Tying a subscription to an already destroyed component ends it at once.
        subject.Subscribe(got.Add).AddTo(p);
        subject.OnNext(3);
        Assert.Equal(new[] { 1 }, got);
    }

    [Fact]
    public void A_failing_hook_is_reported_and_the_frame_goes_on()
    {
        var errors = new List<Exception>();
        // With a sink set, the exceptions land in this list, where the test can count them.
        _scene.ErrorSink = errors.Add;
        var bad = Probe.On("bad", _log);
        bad.Frame = _ => throw new InvalidOperationException("boom");
        Probe.On("good", _log);
        _scene.RunFrames(2);
        // Two errors in two frames show that a hook which threw is called again in the next frame.
        // The good probe is registered after the bad one, so its frames show that the pass went on
        // beyond the throw.
        Assert.Equal(2, errors.Count);
        Assert.Equal(2, Of("good").Count(h => h == "frame"));
    }

    [Fact]
    public void A_template_copied_in_a_creation_step_of_the_scene_is_created_before_the_copy_returns()
    {
        // The copy is whole and created when Instantiate returns; the rest of the scene's batch waits
        // for the creation step that made the copy to finish.
        var prefab = new Prefab("Tag", parent =>
        {
            var o = new SceneObject("Tag", parent);
            o.AddComponent(new Probe { Id = "tag", Log = _log });
            return o;
        });
        var ui = Probe.On("ui", _log);
        Probe.On("later", _log);
        ui.Created = self =>
        {
            _log.Add("ui.copying");
            var copy = prefab.Instantiate(self.transform);
            // The copy's probe writes to the same log, so this records whether its create step had
            // already run at the moment Instantiate returned.
            _log.Add(copy.GetComponent<Probe>().Log.Contains("tag.create") ? "ui.copied-created" : "ui.copied-not-created");
        };
        _scene.FinishLoading();

        // The copy's create and enable both fall inside ui's creation step, while ui itself is
        // enabled only after "later" has been created: the scene's batch creates everything before
        // it enables anything.
        Assert.Equal(new[]
        {
            "ui.create", "ui.copying", "tag.create", "tag.enable", "ui.copied-created",
            "later.create", "ui.enable", "later.enable",
        }, _log);
    }

    [Fact]
    public void A_template_makes_a_fresh_tree_each_time_and_creates_it_once_it_is_whole()
    {
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
        var childCountsAtCreate = new List<int>();
        var prefab = new Prefab("Bot", parent =>
        {
            var root = new SceneObject("Bot", parent);
            var rp = root.AddComponent(new Probe { Id = "root", Log = _log });
            // The wheel is attached after this probe is added, so a count of 1 at creation means
            // the hooks waited until the template function had returned the whole tree.
            rp.Created = self => childCountsAtCreate.Add(self.transform.childCount);
            var wheel = new SceneObject("Wheel", root.transform);
            wheel.transform.localPosition = new Vector3(0, -1, 0);
            wheel.AddComponent(new Probe { Id = "wheel", Log = _log });
            return root;
        });

        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var a = prefab.Instantiate(holder.transform);
        // This overload takes a world position and rotation: under a holder at x = 10, world (0,
        // 5, 0) becomes local (-10, 5, 0). The overload above keeps the template's local values,
        // so the first copy lands on the holder.
        var b = prefab.Instantiate(new Vector3(0, 5, 0), MathX.Yaw(90), holder.transform);

        Assert.NotSame(a, b);
        Assert.NotSame(a.transform.GetChild(0), b.transform.GetChild(0));
        Assert.Equal(new[] { 1, 1 }, childCountsAtCreate);
        Assert.Equal(new[] { "root.create", "wheel.create", "root.enable", "wheel.enable" }, _log.Take(4));
        Assert.Same(holder.transform, a.transform.parent);
        Assert.Equal(new Vector3(10, 0, 0), a.transform.position); // local values kept
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), b.transform.position) < 1e-5f);
        Assert.Equal(new Vector3(-10, 5, 0), b.transform.localPosition);
        Assert.NotNull(prefab.Instantiate<Probe>());

        // Changing one copy leaves the other alone.
        a.transform.GetChild(0).localPosition = Vector3.Zero;
        Assert.Equal(new Vector3(0, -1, 0), b.transform.GetChild(0).localPosition);
        _scene.Tick(1f / 60f);
        // Three copies exist, counting the one made through Instantiate<Probe>, with two probes
        // each: 3 · 2 = 6.
        Assert.Equal(6, _log.Count(e => e.EndsWith(".first")));
    }
}
