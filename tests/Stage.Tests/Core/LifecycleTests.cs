/*
 * Sets out which component hooks run, when, and in what order as objects are created, activated,
 * moved and destroyed. Probe and Early write into one static list, so the order of calls across
 * several objects can be compared as a whole. Tests usually step the host once to get the
 * first-frame hooks over with, clear the list, make a change and compare what was added. The last
 * tests leave hooks aside and check world poses under a new parent and the conversion between
 * Euler angles and quaternions.
 */
using System.Collections.Generic;
using Stage.Core;
using Xunit;

namespace Stage.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    private sealed class Probe : Component
    {
        public static List<string> Calls { get; } = new();
        public string Tag { get; set; } = "p";

        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => Calls.Add(Tag + ".Start");
        protected internal override void OnFrame() => Calls.Add(Tag + ".OnFrame");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
        protected internal override void OnParentChanged() => Calls.Add(Tag + ".OnParentChanged");
    }

    private sealed class Early : Component
    {
        public override int FrameOrder => -100;
        protected internal override void OnFrame() => Probe.Calls.Add("early.OnFrame");
    }

    /// <summary>
    /// The list is static and outlives the test instance, so entries left by an earlier test must
    /// be cleared here.
    /// </summary>
    public LifecycleTests() => Probe.Calls.Clear();

    private static Probe Add(SceneObject o, string tag)
    {
        // The tag is set before the component is added, because on an active object Awake and
        // OnEnable run inside AddComponent and would otherwise be recorded under the default "p".
        var p = new Probe { Tag = tag };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void CreationFirstFrameAndDestroyRunInOrder()
    {
        var obj = new SceneObject("a");
        Add(obj, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Calls);

        Host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.OnFrame" }, Probe.Calls);

        Probe.Calls.Clear();
        obj.Destroy();
        Assert.True(obj.IsAlive); // deferred to the end of the frame
        Host.Step();
        // Destruction waits for the end of the frame, so the doomed object still gets one last
        // OnFrame before OnDisable and OnDestroy.
        Assert.Equal(new[] { "a.OnFrame", "a.OnDisable", "a.OnDestroy" }, Probe.Calls);
        Assert.False(obj.IsAlive);
        Assert.False(obj.Components[0].IsAlive);

        Probe.Calls.Clear();
        Host.Step();
        Assert.Empty(Probe.Calls);
    }

    [Theory]
    [InlineData("deactivate", new[] { "c.OnDisable" })]
    [InlineData("disable-component", new[] { "c.OnDisable" })]
    [InlineData("deactivate-parent", new[] { "c.OnDisable" })]
    [InlineData("reparent-under-inactive", new[] { "c.OnParentChanged", "c.OnDisable" })]
    [InlineData("reparent-under-active", new[] { "c.OnParentChanged" })]
    public void ActivationChangesRunTheirHooks(string change, string[] expected)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var probe = Add(child, "c");
        var other = new SceneObject("other");
        // Gets Awake, OnEnable, Start and the first OnFrame out of the way; with the list then
        // cleared, only the hooks of the change itself remain.
        Host.Step();
        Probe.Calls.Clear();

        switch (change)
        {
            case "deactivate": child.SetActive(false); break;
            case "disable-component": probe.Enabled = false; break;
            case "deactivate-parent": parent.SetActive(false); break;
            // The new parent is switched off first, which records nothing because it has no probe.
            // The move then reports the parent change before the child is disabled.
            case "reparent-under-inactive": other.SetActive(false); child.SetParent(other); break;
            case "reparent-under-active": child.SetParent(other); break;
        }
        Assert.Equal(expected, Probe.Calls);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var obj = new SceneObject("a", active: false);
        Add(obj, "a");
        Host.Step();
        // An object created inactive gets no hooks at all, not even Awake, although a frame has
        // passed.
        Assert.Empty(Probe.Calls);

        obj.SetActive(true);
        Host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // The second activation adds OnEnable but no second Awake. No step follows it, so no
        // further OnFrame is expected.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.OnFrame", "a.OnDisable", "a.OnEnable" }, Probe.Calls);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        Add(parent, "p");
        Add(child, "c");
        Host.Step();
        Probe.Calls.Clear();

        // Acts without a step. The whole branch is disabled, parent first, before the first
        // OnDestroy runs, so no component is destroyed while another in the branch is still
        // enabled.
        parent.DestroyImmediate();
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Probe.Calls);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(parent, Engine.Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void LowerFrameOrderRunsFirstThenCreationOrder()
    {
        Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        // Created last on purpose: it can only come first through its frame order of -100, while a
        // and b keep the order in which they were made.
        new SceneObject("e").AddComponent<Early>();
        Host.Step();
        Probe.Calls.Clear();
        Host.Step();
        Assert.Equal(new[] { "early.OnFrame", "a.OnFrame", "b.OnFrame" }, Probe.Calls);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        a.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 90);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);

        b.SetParent(a, worldPositionStays: true);
        AssertNear(new System.Numerics.Vector3(0, 5, 0), b.Transform.Position);
        // Seen from a, b lies at (0, 5) - (10, 0) = (-10, 5), and undoing a's quarter turn gives
        // (5, 10). To keep a world angle of 0, the local one must be -90, reported as 270.
        AssertNear(new System.Numerics.Vector3(5, 10, 0), b.Transform.LocalPosition);
        Assert.Equal(270f, b.Transform.LocalEulerAngles.Z, 3);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        // Here the local pose is kept instead: a's quarter turn takes (1, 0, 0) to (0, 1, 0), and
        // adding a's position gives (10, 1, 0).
        AssertNear(new System.Numerics.Vector3(10, 1, 0), c.Transform.Position);
    }

    /// <summary>
    /// Angles come back in the range from 0 up to 360, so 359 must return as 359 and not as -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 359f)]
    [InlineData(45f, 300f, 0f)]
    public void EulerAnglesRoundTripThroughQuaternions(float x, float y, float z)
    {
        var back = Transform.QuaternionToEuler(Transform.EulerToQuaternion(new System.Numerics.Vector3(x, y, z)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    /// <summary>
    /// Turning through quaternions leaves small float errors, so points within a thousandth of a
    /// unit count as equal.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
