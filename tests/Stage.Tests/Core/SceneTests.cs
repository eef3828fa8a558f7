/*
 * Checks scene loading, routines, waits and posted work by advancing the engine with Host.Step and
 * Host.RunFrames. The constructor registers scenes S0 and S1, whose builders, together with the
 * scene events and the Marker components, append to the shared _log. A test makes a request, steps
 * the frames it needs and compares the log or a counter.
 */
using System.Collections;
using System.Collections.Generic;
using Stage.Core;
using Xunit;

namespace Stage.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private readonly List<string> _log = new();

    private sealed class Marker : Component
    {
        /// <summary>
        /// Has to be set in the initialiser, before AddComponent, because both callbacks use it
        /// without a null check.
        /// </summary>
        public List<string>? Log;
        protected internal override void Start() => Log!.Add("start " + Name);
        protected internal override void OnDestroy() => Log!.Add("destroy " + Name);
    }

    public SceneTests()
    {
        for (int i = 0; i < 2; i++)
        {
            // The builder runs long after the loop, when i would be 2 for both scenes, so each one
            // captures its own copy.
            int index = i;
            Engine.Scenes.Register(index, "S" + index, scene =>
            {
                _log.Add("build S" + index + " roots=" + scene.RootObjects.Count);
                new SceneObject("obj" + index).AddComponent(new Marker { Log = _log });
            });
        }
        // The first load has no old scene, which gives the odd-looking "changed -->S0".
        Engine.Scenes.ActiveSceneChanged += (old, now) => _log.Add("changed " + (old?.Name ?? "-") + "->" + now.Name);
        Engine.Scenes.SceneLoaded += s => _log.Add("loaded " + s.Name);
    }

    [Fact]
    public void LoadRunsInItsFixedOrderAtTheEndOfTheFrame()
    {
        Engine.Scenes.LoadScene(0);
        Assert.True(Engine.Scenes.IsLoading);
        Assert.Empty(_log);
        Host.Step();
        Assert.False(Engine.Scenes.IsLoading);
        // The load comes at the end of the first step, so this one gives obj0 a frame to start in.
        Host.Step();
        Engine.Scenes.LoadScene(1);
        Host.Step();
        Host.Step();

        // The old scene's objects go before the new builder runs, hence roots=0 for S1 as well.
        Assert.Equal(new[]
        {
            "changed -->S0", "build S0 roots=0", "loaded S0", "start obj0",
            "destroy obj0", "changed S0->S1", "build S1 roots=0", "loaded S1", "start obj1",
        }, _log);
    }

    [Fact]
    public void TheLastRequestOfAFrameWinsAndPersistentObjectsSurvive()
    {
        var keeper = new SceneObject("keeper");
        keeper.DontDestroyOnLoad();
        var child = new SceneObject("child", keeper);
        Engine.Scenes.LoadScene(0);
        Engine.Scenes.LoadScene(1);
        Host.Step();
        Assert.Equal("S1", Engine.Scenes.ActiveScene!.Name);
        Assert.DoesNotContain("build S0 roots=0", _log);
        Assert.True(keeper.IsAlive);
        Assert.True(child.IsAlive);
        // Only the parent was marked, and before the child existed: persistence reaches down from
        // the root.
        Assert.True(child.Persistent);
        Assert.Contains(keeper, Engine.PersistentRoots);
    }

    [Fact]
    public void RoutinesResumeOncePerFrameAndStopWithTheirOwner()
    {
        var owner = new SceneObject("o").AddComponent(new Marker { Log = _log });
        int steps = 0;
        IEnumerator Body()
        {
            while (true) { steps++; yield return null; }
        }
        Engine.Routines.Start(Body(), owner);
        Assert.Equal(1, steps); // first step at once
        Host.RunFrames(3);
        Assert.Equal(4, steps);
        owner.SceneObject.SetActive(false);
        Host.RunFrames(2);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void WaitForSecondsFollowsScaledTimeAndRealtimeIgnoresIt()
    {
        var seen = new List<string>();
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); seen.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); seen.Add("real"); }
        Engine.Time.TimeScale = 0.5f;
        Engine.Routines.Start(Scaled());
        Engine.Routines.Start(Real());
        // At half speed, 11 frames make 1.1 real seconds but 0.55 scaled; after 21 they make 2.1
        // and 1.05.
        Host.RunFrames(11, 0.1f);
        Assert.Equal(new[] { "real" }, seen);
        Host.RunFrames(10, 0.1f);
        Assert.Equal(new[] { "real", "scaled" }, seen);
    }

    [Fact]
    public void PostedWorkRunsOnTheFrameLoop()
    {
        int ran = 0;
        var t = new System.Threading.Thread(() => Engine.Dispatcher.Post(() => ran++));
        t.Start();
        // With the thread finished, a count of 0 proves that posting only queues the work.
        t.Join();
        Assert.Equal(0, ran);
        Host.Step();
        Assert.Equal(1, ran);
    }
}
