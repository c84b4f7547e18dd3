/*
 * Checks which lifecycle calls a component receives, and in what order, as objects are shown,
 * hidden, destroyed or fail. Probe writes its calls to a static journal, and CallOrder runs a
 * scenario against a headless host and compares the journal, joined with spaces, to an expected
 * string. The host has to exist before scene objects are made, and its Step runs one frame. The
 * remaining tests look at the object tree, component searches and error logging directly.
 */
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Core;

public class ComponentLifecycleTests
{
    /// <summary>Writes every engine call it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so probes on different objects share one ordered record; it outlives a test and
        /// must be cleared before use.
        /// </summary>
        public static readonly List<string> Journal = new();
        public string Tag = "";
        public Action<Probe>? OnUpdate;
        /// <summary>
        /// An empty Tag falls back to the object's name, which is where the "a." and "p." prefixes
        /// in the expected strings come from.
        /// </summary>
        private void Note(string call) => Journal.Add($"{(Tag.Length > 0 ? Tag : Object.Name)}.{call}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        /// <summary>
        /// The note comes before the hook, so the journal shows the update ahead of anything the
        /// hook adds, even if the hook throws.
        /// </summary>
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Scenarios that start with a Step and a Clear drop the start-up calls, so their expected
    /// strings hold only what follows.
    /// </summary>
    public static IEnumerable<object[]> Scenarios()
    {
        // name, action, expected journal
        yield return new object[] { "add to active object", (Action<HeadlessHost>)(h =>
        {
            new SceneObject("a").AddComponent<Probe>();
            h.Step();
        }), "a.Awake a.OnEnable a.Start a.Update a.LateUpdate" };

        // The bar marks the moment of showing. Nothing may stand before it, which proves that even
        // Awake waits until the object is first active.
        yield return new object[] { "add to inactive object, then show", (Action<HeadlessHost>)(h =>
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            h.Step();
            Probe.Journal.Add("|");
            o.SetActive(true);
            h.Step();
        }), "| a.Awake a.OnEnable a.Start a.Update a.LateUpdate" };

        // The child is never touched itself; it follows its parent. Start is missing from the
        // result because it ran in the first frame and is not repeated on showing.
        yield return new object[] { "hide and show the parent", (Action<HeadlessHost>)(h =>
        {
            var p = new SceneObject("p");
            new SceneObject("c", p).AddComponent<Probe>();
            h.Step();
            Probe.Journal.Clear();
            p.SetActive(false);
            h.Step();
            p.SetActive(true);
            h.Step();
        }), "c.OnDisable c.OnEnable c.Update c.LateUpdate" };

        // The child is already inactive through its parent, so clearing its own flag changes
        // nothing for the probe. That flag then keeps it hidden when the parent returns, so the
        // step adds no calls.
        yield return new object[] { "hiding a child of a hidden parent calls nothing", (Action<HeadlessHost>)(h =>
        {
            var p = new SceneObject("p");
            var c = new SceneObject("c", p);
            c.AddComponent<Probe>();
            p.SetActive(false);
            Probe.Journal.Clear();
            c.SetActive(false);
            p.SetActive(true);
            h.Step();
        }), "" };

        // The probe on a updates first and destroys b from inside its update. b therefore gets no
        // Update or LateUpdate in that frame, though its OnDisable and OnDestroy wait until a has
        // had its LateUpdate.
        yield return new object[] { "destroy mid-frame: stops at once, destroyed at the end of the frame", (Action<HeadlessHost>)(h =>
        {
            var a = new SceneObject("a");
            var pa = a.AddComponent<Probe>();
            var b = new SceneObject("b");
            var pb = b.AddComponent<Probe>();
            h.Step();
            Probe.Journal.Clear();
            pa.OnUpdate = self =>
            {
                Scene.Destroy(b);
                Probe.Journal.Add($"alive={b.IsAlive}");
            };
            h.Step();
        }), "a.Update alive=False a.LateUpdate b.OnDisable b.OnDestroy" };

        // One object gets both its calls before the next gets any: p is disabled and destroyed,
        // then c, then g. No updates appear, since the objects were already marked when the step
        // began.
        yield return new object[] { "destroy the parent destroys the subtree, parents first", (Action<HeadlessHost>)(h =>
        {
            var p = new SceneObject("p");
            p.AddComponent<Probe>();
            var c = new SceneObject("c", p);
            c.AddComponent<Probe>();
            new SceneObject("g", c).AddComponent<Probe>();
            h.Step();
            Probe.Journal.Clear();
            Scene.Destroy(p);
            Scene.Destroy(p); // twice is harmless
            h.Step();
        }), "p.OnDisable p.OnDestroy c.OnDisable c.OnDestroy g.OnDisable g.OnDestroy" };

        // The step taken while disabled adds nothing, and enabling again repeats neither Awake nor
        // Start.
        yield return new object[] { "disable the component alone", (Action<HeadlessHost>)(h =>
        {
            var pr = new SceneObject("a").AddComponent<Probe>();
            h.Step();
            Probe.Journal.Clear();
            pr.Enabled = false;
            h.Step();
            pr.Enabled = true;
            h.Step();
        }), "a.OnDisable a.OnEnable a.Update a.LateUpdate" };

        // Since the object was never active, Awake never ran, and OnDestroy is not owed without
        // it.
        yield return new object[] { "never shown: destroy calls neither disable nor destroy", (Action<HeadlessHost>)(h =>
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            o.AddComponent<Probe>();
            Scene.Destroy(o);
            h.Step();
        }), "" };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void CallOrder(string scenario, Action<HeadlessHost> act, string expected)
    {
        using var host = new HeadlessHost();
        Probe.Journal.Clear();
        act(host);
        // A plain True assertion lets the failure message name the scenario. An empty expected
        // string means that no call was recorded.
        Assert.True(expected == string.Join(' ', Probe.Journal), $"{scenario}: got '{string.Join(' ', Probe.Journal)}'");
    }

    /// <summary>
    /// Destroying the parent marks the child as dead at once, yet the parent link and the root list
    /// stay unchanged until the step ends the frame.
    /// </summary>
    [Fact]
    public void DestroyedObjectLeavesTreeAtFrameEndButFailsAliveAtOnce()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p);
        Scene.Destroy(p);
        Assert.False(c.IsAlive);
        Assert.Same(p.Transform, c.Transform.Parent);
        Assert.Contains(p, Scene.RootObjects);
        host.Step();
        Assert.DoesNotContain(p, Scene.RootObjects);
    }

    [Fact]
    public void ComponentsFoundOnObjectParentsAndChildren()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var hidden = new SceneObject("hidden", root);
        hidden.SetActive(false);
        var onRoot = root.AddComponent<Probe>();
        var onHidden = hidden.AddComponent<Probe>();

        // The upward search passes mid, which has no probe, and reaches the root. The searches
        // through children include the starting object, so they return the root's own probe.
        Assert.Same(onRoot, leaf.GetComponentInParent<Probe>());
        Assert.Same(onRoot, root.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { onRoot }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { onRoot, onHidden }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // A path starts at the direct children, so a grandchild's bare name finds nothing.
        Assert.Null(root.Transform.Find("leaf"));
        // The walk goes depth first: leaf comes before its parent's sibling, and inactive objects
        // are included.
        Assert.Equal(new[] { "root", "mid", "leaf", "hidden" }, root.Walk().Select(o => o.Name));
    }

    [Fact]
    public void FailingUpdateIsLoggedAndOthersRunOn()
    {
        // With rethrow off, the exception from an update ends up in the log and the frame goes on;
        // the test depends on both.
        using var host = new HeadlessHost(rethrow: false);
        var lines = new List<string>();
        void Sink(LogLevel l, string s) { if (l == LogLevel.Error) lines.Add(s); }
        Log.Lines += Sink;
        Log.ToConsole = false;
        try
        {
            // The failing probe is created first, so that good has its turn after the exception.
            var bad = new SceneObject("bad").AddComponent<Probe>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Probe>();
            Probe.Journal.Clear();
            host.Step();
            Assert.Contains("good.Update", Probe.Journal);
            Assert.Contains(lines, l => l.Contains("boom") && l.Contains("'bad'"));
        }
        finally { Log.Lines -= Sink; Log.ToConsole = true; }
    }
}
