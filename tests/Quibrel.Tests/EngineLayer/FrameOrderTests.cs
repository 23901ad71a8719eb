/*
 * Checks the order in which the engine runs things within a frame and across frames: lifecycle
 * calls, updates, routines, destruction, scene loads and copies. A test calls Fresh for a new
 * HeadlessHost and an empty Trace, builds objects, moves time on with Step and compares what was
 * noted with the expected order. Recorder writes its lifecycle calls to the shared Trace, Runner
 * lets a test plug in a routine or an update action, and Sleeper logs its updates to a list the
 * test owns. Frames count from the new host, so what happens before the first Step is at frame 0.
 */
using System.Collections;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Routines;

namespace Quibrel.Tests.EngineLayer;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Static so that the nested behaviours can write to it without a reference to the test. xUnit
    /// runs the tests of one class one after another, so their entries do not mix as long as each
    /// test starts with Fresh. An entry reads id.event@frame, such as a.start@1.
    /// </summary>
    static readonly List<string> Trace = new();

    /// <summary>
    /// Awake and OnEnable are noted at frame 0, before any Step, so Id has to be set in the
    /// initializer handed to Attach; set afterwards, it would be missing from those entries.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public string Id = "";

        protected internal override void Awake() => Trace.Add($"{Id}.awake@{Engine.Time.FrameCount}");
        protected internal override void OnEnable() => Trace.Add($"{Id}.enable@{Engine.Time.FrameCount}");
        protected internal override void Start() => Trace.Add($"{Id}.start@{Engine.Time.FrameCount}");
        protected internal override void Update() => Trace.Add($"{Id}.update@{Engine.Time.FrameCount}");
        protected internal override void OnDisable() => Trace.Add($"{Id}.disable@{Engine.Time.FrameCount}");
        protected internal override void OnDestroy() => Trace.Add($"{Id}.destroy@{Engine.Time.FrameCount}");
    }

    /// <summary>
    /// Start runs on the first Step after creation, so a test may assign Body after AddComponent,
    /// provided it does so before stepping. OnUpdate is looked up on each update and can be changed
    /// between frames.
    /// </summary>
    sealed class Runner : Behaviour
    {
        public Func<Behaviour, IEnumerator>? Body;
        public Action<Runner>? OnUpdate;

        protected internal override void Start()
        {
            if (Body != null) StartCoroutine(Body(this));
        }

        protected internal override void Update() => OnUpdate?.Invoke(this);
    }

    /// <summary>
    /// Has to come before any object is created: the expected frame numbers count from the new
    /// host, and entries left by an earlier test would break the exact comparisons of Trace.
    /// </summary>
    static HeadlessHost Fresh()
    {
        Trace.Clear();
        return new HeadlessHost();
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_at_creation_then_start_and_update_next_frame_and_destroy_at_frame_end()
    {
        var host = Fresh();
        var go = new GameObject("a");
        go.Attach(new Recorder { Id = "a" });
        host.Step();
        // Asked for between frames 1 and 2, the destruction waits for the end of frame 2, so the
        // object still gets a.update@2 before its disable and destroy.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // still there until the end of the frame
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "a.awake@0", "a.enable@0", "a.start@1", "a.update@1", "a.update@2", "a.disable@2", "a.destroy@2" }, Trace);
    }

    [Fact]
    public void Frame_runs_updates_then_next_frame_routines_then_end_of_frame_then_destructions()
    {
        var host = Fresh();
        var victim = new GameObject("victim");
        victim.Attach(new Recorder { Id = "v" });
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Body = _ => Body();
        host.Step(); // frame 1: the routine starts and waits
        // Drops the victim's awake, enable, start and first update, so that the comparison covers
        // frame 2 alone.
        Trace.Clear();
        host.Step(); // frame 2
        Assert.Equal(new[] { "v.update@2", "routine@2", "eof@2", "v.disable@2", "v.destroy@2" }, Trace);

        // The first stretch, up to the null, runs from Runner.Start in frame 1. In frame 2 the
        // rest resumes after the updates and asks for the victim's destruction, yet eof@2 still
        // comes before v.disable@2: destructions wait until the end-of-frame routines have run.
        IEnumerator Body()
        {
            yield return null;
            Trace.Add($"routine@{Engine.Time.FrameCount}");
            GameObject.Destroy(victim);
            yield return Wait.EndOfFrame;
            Trace.Add($"eof@{Engine.Time.FrameCount}");
        }
    }

    /// <summary>
    /// Update uses Log unchecked, so the initializer must set it before the first Step.
    /// </summary>
    sealed class Sleeper : Behaviour
    {
        public string Id = "";
        public List<string> Log = null!;

        /// <summary>
        /// Runs inside this behaviour's own turn, after its Id is logged, so a test can put others
        /// to sleep or wake them in the middle of the update pass.
        /// </summary>
        public Action? Then;

        public void Sleep(bool asleep) => UpdateAsleep = asleep;

        protected internal override void Update()
        {
            Log.Add(Id);
            Then?.Invoke();
        }
    }

    [Fact]
    public void A_behaviour_woken_during_the_updates_runs_this_frame_only_if_its_place_is_still_to_come()
    {
        var host = Fresh();
        var log = new List<string>();
        // The order of creation becomes the order of updates, which is why the first frame reads
        // abcd.
        var all = "abcd".Select(id => new Sleeper { Id = id.ToString(), Log = log }).ToArray();
        foreach (var s in all) new GameObject(s.Id).Attach(s);
        var (a, b, c, d) = (all[0], all[1], all[2], all[3]);
        var frames = new List<string>();
        // Steps once and keeps that frame's order as one string, so frames holds one entry per
        // call.
        void Frame()
        {
            log.Clear();
            host.Step();
            frames.Add(string.Concat(log));
        }

        Frame();
        (a.Asleep, c.Asleep) = (true, true);
        b.Then = () => c.Sleep(false); // later in the order: this frame
        d.Then = () => a.Sleep(false); // earlier: next frame, and d is not run twice
        // Starts with a and c asleep. b wakes c, whose place is still ahead, and d wakes a, whose
        // place has passed: the frame reads bcd.
        Frame();
        b.Then = d.Then = null;
        Frame();
        a.Then = () =>
        {
            b.Sleep(true);
            b.Sleep(false); // asleep and awake again before its turn: it keeps its turn
            // c loses its turn here and is not woken again, so this frame and the next both read
            // abd.
            c.Sleep(true);
        };
        Frame();
        a.Then = null;
        Frame();

        Assert.Equal(["abcd", "bcd", "abcd", "abd", "abd"], frames);
    }

    [Fact]
    public void A_sleeping_behaviour_is_skipped_and_wakes_in_its_old_place_in_the_update_order()
    {
        var host = Fresh();
        var log = new List<string>();
        var (a, b, c) = (new Sleeper { Id = "a", Log = log }, new Sleeper { Id = "b", Log = log }, new Sleeper { Id = "c", Log = log });
        foreach (var s in new[] { a, b, c }) new GameObject(s.Id).Attach(s);
        host.Step();
        // The log is not cleared between steps, so the expected list is three frames in a row: a b
        // c, then a c while b sleeps, then a b c.
        b.Sleep(true);
        host.Step();
        b.Sleep(false);
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "a", "c", "a", "b", "c" }, log);
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("activated")]
    [InlineData("parent activated")]
    public void A_behaviour_left_waiting_starts_on_the_frame_after_it_can(string how)
    {
        var host = Fresh();
        var parent = new GameObject("parent");
        var go = new GameObject("a", parent);
        var r = go.Attach(new Recorder { Id = "a" });
        // Blocks the behaviour before its first frame, through its own switch, its object's or its
        // parent's. Start then stays pending through frames 1 and 2; the second switch lifts the
        // same block, and start and update both come in frame 3. The strings must match the
        // InlineData, since anything unknown falls to the parent case.
        switch (how)
        {
            case "enabled": r.Enabled = false; break;
            case "activated": go.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        host.Step();
        host.Step();
        Assert.DoesNotContain("a.start@1", Trace);
        Assert.DoesNotContain("a.start@2", Trace);
        switch (how)
        {
            case "enabled": r.Enabled = true; break;
            case "activated": go.SetActive(true); break;
            default: parent.SetActive(true); break;
        }
        host.Step();
        Assert.Contains("a.start@3", Trace);
        Assert.Contains("a.update@3", Trace);
    }

    [Fact]
    public void A_behaviour_created_during_an_update_starts_on_the_next_frame()
    {
        var host = Fresh();
        var spawner = new GameObject("s").AddComponent<Runner>();
        var made = false;
        spawner.OnUpdate = _ =>
        {
            // The spawner updates in frame 2 as well; without this guard it would make a second
            // object and add its awake and enable to Trace.
            if (made) return;
            made = true;
            new GameObject("late").Attach(new Recorder { Id = "late" });
        };
        host.Step(2);
        Assert.Equal(new[] { "late.awake@1", "late.enable@1", "late.start@2", "late.update@2" }, Trace);
    }

    /// <summary>
    /// The expected frames follow from 60 steps a second, counted from frame 1: 1.5 s is 90 frames,
    /// so 91; 0.5 s at half speed takes 60, so 61; unscaled it takes 30 whatever the scale, so 31.
    /// A wait of zero seconds still costs one frame, as a plain null does.
    /// </summary>
    public static TheoryData<string, float, float, int> Waits => new()
    {
        // kind, seconds, time scale, frame it resumes at (started at frame 1)
        { "scaled", 1.5f, 1f, 91 },
        { "scaled", 0f, 1f, 2 },
        { "scaled", 0.5f, 0.5f, 61 },
        { "unscaled", 0.5f, 0.5f, 31 },
        { "unscaled", 0.5f, 0f, 31 },
        { "next", 0f, 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string kind, float seconds, float scale, int expectedFrame)
    {
        var host = Fresh();
        // Stays at -1 if the routine never resumes within the 200 steps, which matches no expected
        // frame and so fails the test.
        long resumed = -1;
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Body = _ => Body();
        Engine.Time.TimeScale = scale;
        host.Step(200);
        Assert.Equal(expectedFrame, resumed);

        IEnumerator Body()
        {
            yield return kind switch
            {
                "scaled" => Wait.Seconds(seconds),
                "unscaled" => Wait.Realtime(seconds),
                _ => null,
            };
            resumed = Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_go_on_when_it_returns()
    {
        var host = Fresh();
        var done = false;
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Body = _ => Body();
        // The wait starts in frame 1, so 29 of its 60 frames have passed after 30 steps. The 600
        // frames at scale zero add nothing, and the 31 steps that follow supply exactly the rest.
        host.Step(30);
        Engine.Time.TimeScale = 0f;
        host.Step(600);
        Assert.False(done);
        Engine.Time.TimeScale = 1f;
        host.Step(31);
        Assert.True(done);

        IEnumerator Body()
        {
            yield return Wait.Seconds(1f);
            done = true;
        }
    }

    [Fact]
    public void Wait_until_and_nested_routines_resume_in_order()
    {
        var host = Fresh();
        var flag = false;
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Body = _ => Outer();
        host.Step(3);
        Assert.Equal(new[] { "inner-start@1" }, Trace);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "inner-start@1", "inner-end@4", "outer-end@4" }, Trace);

        // Yielding another enumerator runs it as a nested routine. Inner begins in the same frame
        // as Outer, and once the flag is set Outer goes on in the very frame Inner ends, without
        // losing one between them.
        IEnumerator Outer()
        {
            yield return Inner();
            Trace.Add($"outer-end@{Engine.Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            Trace.Add($"inner-start@{Engine.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            Trace.Add($"inner-end@{Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_when_the_object_is_deactivated()
    {
        var host = Fresh();
        var ticks = 0;
        var a = new GameObject("a").AddComponent<Runner>();
        a.Body = _ => Forever();
        host.Step(3);
        var before = ticks;
        a.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(before, ticks);
        // Deactivation removes the routine rather than pausing it. The count covers the whole
        // engine, so this holds because the test starts no other routine.
        Assert.Equal(0, Engine.Routines.Count);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Switching_an_object_off_and_on_disables_and_enables_it_and_its_active_children()
    {
        var host = Fresh();
        var parent = new GameObject("p");
        parent.Attach(new Recorder { Id = "p" });
        var child = parent.CreateChild("c");
        child.Attach(new Recorder { Id = "c" });
        var sleeper = parent.CreateChild("s");
        // Switched off by itself before its recorder is attached, so the parent's switching must
        // leave it alone: no entry of s may appear in Trace.
        sleeper.SetActive(false);
        sleeper.Attach(new Recorder { Id = "s" });
        host.Step();
        Trace.Clear();
        // Both calls fall between frames and take effect at once, parent before child, so the
        // entries carry frame 1 without another Step.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.disable@1", "c.disable@1", "p.enable@1", "c.enable@1" }, Trace);
    }

    [Fact]
    public void Delayed_destruction_happens_at_the_end_of_the_first_frame_past_the_delay()
    {
        var host = Fresh();
        var go = new GameObject("banner");
        GameObject.Destroy(go, 2f);
        // Two seconds are 120 frames: after 119 the object is still there, and the 120th takes it
        // away.
        host.Step(119);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("banner"));
    }

    [Fact]
    public void Scene_load_replaces_objects_except_survivors_and_happens_after_the_frame()
    {
        var host = Fresh();
        Scenes.Register("One", () => new GameObject("one-thing"));
        Scenes.Register("Two", () => new GameObject("two-thing"));
        Scenes.LoadNow("One");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Unlike LoadNow, this leaves the old scene in place until the next Step has run its
        // frame, which is why one-thing is still found on the line below.
        Scenes.Load("Two");
        Assert.NotNull(GameObject.Find("one-thing"));
        host.Step();
        Assert.Null(GameObject.Find("one-thing"));
        Assert.NotNull(GameObject.Find("two-thing"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal("Two", Scenes.ActiveName);
    }

    [Fact]
    public void Instantiate_deep_copies_a_template_with_clone_naming_and_fresh_lifecycle()
    {
        var host = Fresh();
        var template = GameObject.CreateTemplate("StarWin");
        template.Tag = "Star";
        template.Attach(new Recorder { Id = "t" });
        template.CreateChild("ray").AddComponent<SpriteRenderer>().Sprite = new Sprite("glow", 1, 1);
        host.Step();
        Assert.Empty(Trace); // templates stay out of the frame
        // The copy runs its own lifecycle from here, at frame 1, and starts in frame 2. Its
        // entries begin with t because the recorder's Id is copied along with the tag, the child
        // and the sprite.
        var copy = GameObject.Instantiate(template);
        Assert.Equal("StarWin(Clone)", copy.Name);
        Assert.Same(copy, GameObject.Find("StarWin(Clone)"));
        Assert.Same(copy, GameObject.FindWithTag("Star"));
        Assert.Equal("ray", copy.GetChild(0).Name);
        Assert.Equal("glow", copy.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.NotSame(template.GetChild(0), copy.GetChild(0));
        host.Step();
        Assert.Equal(new[] { "t.awake@1", "t.enable@1", "t.start@2", "t.update@2" }, Trace);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        var host = Fresh();
        // Capture stays on: other test classes may be reading captured lines at the same time.
        Log.Capture = true;
        // Created before the good object, so its update throws first and g.update@1 proves that
        // the pass went on. The log is searched for this message rather than compared whole, as
        // other tests may add lines.
        var bad = new GameObject("bad").AddComponent<Runner>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom-in-update");
        new GameObject("good").Attach(new Recorder { Id = "g" });
        host.Step();
        Assert.Contains("g.update@1", Trace);
        Assert.Contains(Log.Lines, l => l.Contains("boom-in-update"));
    }
}
