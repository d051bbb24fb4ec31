namespace Engine.Tests;

/// <summary>
/// The per-frame passes call each behaviour's hook through its type's runner: a direct call of the override the
/// virtual call reaches, or the virtual call itself where the direct one is not sure to be sound.
/// </summary>
public class HookDispatchTests : EngineTestBase
{
    public class Mid : Behaviour
    {
        protected internal override void Update() => Trace.Add("mid");
    }

    public class InheritsMid : Mid { }

    public class CallsMid : Mid
    {
        protected internal override void Update()
        {
            Trace.Add("own");
            base.Update();
        }
    }

    public class HidesMid : Mid
    {
        protected internal new virtual void Update() => Trace.Add("hider");
    }

    public class OverridesHider : HidesMid
    {
        protected internal override void Update() => Trace.Add("hider override");
    }

    public class HidesOnly : Behaviour
    {
        protected internal new void Update() => Trace.Add("hidden");
    }

    public class LateOverMid : Mid
    {
        protected internal override void LateUpdate() => Trace.Add("late");
    }

    public class Generic<T> : Behaviour
    {
        protected internal override void Update() => Trace.Add("generic " + typeof(T).Name);
    }

    public class OfGeneric : Generic<byte> { }

    public class SealedLeaf : CallsMid
    {
        protected internal sealed override void Update() => Trace.Add("sealed");
    }

    public static TheoryData<Type, string, string?> Resolutions => new()
    {
        // type, what one frame's update and late passes record for two of it in a row, the type whose override is called directly (null: virtual call)
        { typeof(Mid), "mid mid", nameof(Mid) },
        { typeof(InheritsMid), "mid mid", nameof(Mid) },
        { typeof(CallsMid), "own mid own mid", nameof(CallsMid) },
        { typeof(SealedLeaf), "sealed sealed", nameof(SealedLeaf) },
        { typeof(HidesMid), "mid mid", nameof(Mid) },
        { typeof(OverridesHider), "mid mid", nameof(Mid) },
        { typeof(HidesOnly), "", null },
        { typeof(LateOverMid), "mid mid late late", nameof(Mid) },
        { typeof(Generic<int>), "generic Int32 generic Int32", null },
        { typeof(Generic<string>), "generic String generic String", null },
        { typeof(OfGeneric), "generic Byte generic Byte", null },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Each_type_gets_the_override_a_virtual_call_reaches(Type type, string expected, string? direct)
    {
        // Two in a row: a run, which the type's runner takes (a lone behaviour gets the virtual call).
        var b = (Behaviour)new Node("n").AddComponent(type);
        new Node("n2").AddComponent(type);
        HookRunner.WaitForBuilds();
        World.Step();
        Assert.Equal(expected, Trace.Joined);
        var update = HookRunner.For(b)[Hook.Update];
        Assert.Equal(direct, update?.Target?.DeclaringType?.Name);
        if (type == typeof(LateOverMid)) Assert.Equal(nameof(LateOverMid), HookRunner.For(b)[Hook.LateUpdate]!.Target!.DeclaringType!.Name);
    }

    // Each type records itself, so a behaviour run by another type's runner shows.
    public class Alpha : Behaviour
    {
        protected internal override void Update() => Trace.Add("a " + Node.Name);
    }

    public class Beta : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update()
        {
            Trace.Add("b " + Node.Name);
            OnUpdate?.Invoke();
        }
    }

    public class Gamma<T> : Behaviour
    {
        protected internal override void Update() => Trace.Add("g " + Node.Name);
    }

    public class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in Update");
    }

    public class ThrowsGeneric<T> : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in Update");
    }

    private static Behaviour Make(char kind, string name)
    {
        var node = new Node(name);
        return kind switch
        {
            'a' or '-' => node.AddComponent<Alpha>(),
            'b' => node.AddComponent<Beta>(),
            'g' => node.AddComponent<Gamma<int>>(),
            'x' => node.AddComponent<Throws>(),
            'y' => node.AddComponent<ThrowsGeneric<int>>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>a, b: direct runners; g: the shared runner; x, y: throw (direct, shared); '-' destroyed before the frame.</summary>
    [Theory]
    [InlineData("aaabbbggg")]
    [InlineData("abgabgab")]
    [InlineData("aaxaa")]
    [InlineData("xa")]
    [InlineData("ax")]
    [InlineData("gygyg")]
    [InlineData("a-a-b--g-x-a")]
    [InlineData("xyxyaaxxbbyy")]
    [InlineData("-----a")]
    public void Mixed_runs_keep_the_order_skip_holes_and_log_each_thrower(string pattern)
    {
        var made = pattern.Select((k, i) => Make(k, k + "" + i)).ToList();
        World.Step(); // starts
        HookRunner.WaitForBuilds();
        for (int i = 0; i < pattern.Length; i++)
            if (pattern[i] == '-') EngineObject.DestroyImmediate(made[i]);
        Trace.Clear();
        int before = Logs.Entries.Count;

        World.RunFrames(2); // the second after the holes were compacted

        var once = Enumerable.Range(0, pattern.Length).Where(i => "abg".Contains(pattern[i])).Select(i => $"{pattern[i]} {pattern[i]}{i}").ToList();
        Assert.Equal(once.Concat(once), Trace.Lines);
        var thrown = Logs.Entries.Skip(before).Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.All(thrown, e => Assert.Contains("boom in Update", e.Text));
        var throwers = Enumerable.Range(0, pattern.Length).Where(i => "xy".Contains(pattern[i])).Select(i => (EngineObject)made[i]).ToList();
        Assert.Equal(throwers.Concat(throwers), thrown.Select(e => e.Context!));
    }

    [Fact]
    public void Changes_in_a_pass_that_grows_the_list_apply_across_runs()
    {
        // 16 behaviours fill the list's first storage; each re-enable appends, so the pass's arrays are left behind.
        const string kinds = "bagabgaagbbgaagb";
        var made = kinds.Select((k, i) => Make(k, "m" + i)).ToList();
        var first = (Beta)made[0];
        HookRunner.WaitForBuilds();
        World.Step();
        Trace.Clear();
        bool done = false;
        first.OnUpdate = () =>
        {
            if (done) return;
            done = true;
            for (int i = 0; i < 20; i++)
            {
                made[3].Enabled = false; // a shared-runner behaviour moves to the end
                made[3].Enabled = true;
            }
            made[10].Enabled = false; // removed after the growth: skipped at once
            made[13].Enabled = false; // removed and back: runs next frame, after m3
            made[13].Enabled = true;
        };

        World.Step();
        var expected = Enumerable.Range(0, kinds.Length).Where(i => i is not (3 or 10 or 13)).Select(i => $"{kinds[i]} m{i}").ToList();
        Assert.Equal(expected, Trace.Lines);

        expected.Add($"{kinds[3]} m3");
        expected.Add($"{kinds[13]} m13");
        for (int frame = 0; frame < 2; frame++) // the first after the holes were compacted, then one more
        {
            Trace.Clear();
            World.Step();
            Assert.Equal(expected, Trace.Lines);
        }
        Assert.Equal(0, Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void Hooks_a_type_does_not_override_have_no_runner()
    {
        var b = new Node("n").AddComponent<LateOverMid>();
        var runners = HookRunner.For(b);
        Assert.Null(runners[Hook.Gui]);
        Assert.Null(runners[Hook.PreRender]);
        Assert.Null(runners[Hook.PostRender]);
        Assert.NotNull(runners[Hook.Update]);
        Assert.NotNull(runners[Hook.LateUpdate]);
    }

    public class Late : Behaviour
    {
        protected internal override void Update() => Trace.Add("late " + Node.Name);
    }

    [Fact]
    public void Behaviours_listed_before_their_type_had_a_direct_runner_move_over_to_it_before_a_pass()
    {
        var list = new HookList(Hook.Update);
        var made = "aLLaLgL".Select((k, i) => k == 'L' ? new Node("l" + i).AddComponent<Late>() : Make(k, k + "" + i)).ToList();
        HookRunner.WaitForBuilds();
        foreach (var b in made) list.Add(b, HookRunner.SharedFor(Hook.Update));
        list.Remove(made[2]); // a hole stays a hole

        list.BeginPass(out var items, out var runners);
        var targets = Enumerable.Range(0, made.Count).Select(i => items[i] is null ? "hole" : runners[i]!.Target?.DeclaringType?.Name ?? "virtual").ToList();
        list.EndPass();

        Assert.Equal(new[] { "Alpha", "Late", "hole", "Alpha", "Late", "virtual", "Late" }, targets);
    }

    public class ThrowsWhenMarked : Behaviour
    {
        protected internal override void Update()
        {
            Trace.Add("t " + Node.Name);
            if (Node.Name.EndsWith('!')) throw new InvalidOperationException("boom in Update");
        }
    }

    /// <summary>Five behaviours of one type with a direct runner; '!' marks those that throw.</summary>
    [Theory]
    [InlineData(".!...")]
    [InlineData("!....")]
    [InlineData("....!")]
    [InlineData("!!.!!")]
    [InlineData(".!.!.")]
    public void A_throw_inside_a_run_is_logged_against_its_behaviour_and_the_rest_of_the_run_goes_on(string pattern)
    {
        var made = pattern.Select((k, i) => new Node(i + (k == '!' ? "!" : "")).AddComponent<ThrowsWhenMarked>()).ToList();
        HookRunner.WaitForBuilds();
        World.Step(); // starts
        Assert.NotNull(HookRunner.For(made[0])[Hook.Update]!.Target);
        Trace.Clear();
        int before = Logs.Entries.Count;

        World.RunFrames(2);

        var once = made.Select(b => "t " + b.Node.Name).ToList();
        Assert.Equal(once.Concat(once), Trace.Lines);
        var throwers = made.Where(b => b.Node.Name.EndsWith('!')).Cast<EngineObject>().ToList();
        var thrown = Logs.Entries.Skip(before).Where(e => e.Level == LogLevel.Exception).Select(e => e.Context!).ToList();
        Assert.Equal(throwers.Concat(throwers), thrown);
    }

    /// <summary>
    /// kinds ('L': a type of its own; 'g' has no direct runner), slots removed during a pass, the runs (first slot
    /// and end) once the direct runners are in, the runs after the holes are compacted.
    /// </summary>
    [Theory]
    [InlineData("aaabbbggg", "", "0-3 3-6", "0-3 3-6")]
    [InlineData("abgabgab", "0 3", "", "")]
    [InlineData("aaLLaag", "2 3", "0-2 2-4 4-6", "0-4")]
    [InlineData("gaaaaag", "1 2 3 4 5", "1-6", "")]
    [InlineData("LaLaL", "1 3", "", "0-3")]
    [InlineData("LLLL", "0 1 2 3", "0-4", "")]
    public void Runs_follow_the_slots_runners_through_upgrades_removals_and_compaction(string kinds, string removed, string upgraded, string compacted)
    {
        var list = new HookList(Hook.Update);
        var made = kinds.Select((k, i) => k == 'L' ? new Node("l" + i).AddComponent<Late>() : Make(k, k + "" + i)).ToList();
        HookRunner.WaitForBuilds();
        foreach (var b in made) list.Add(b, HookRunner.SharedFor(Hook.Update)); // all on the shared runner: no run

        list.BeginPass(out _, out HookRunner?[] _); // moves the behaviours over to their direct runners
        Assert.Equal(upgraded, Runs(list));
        foreach (var slot in removed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) list.Remove(made[int.Parse(slot)]);
        Assert.Equal(upgraded, Runs(list)); // holes stay in their runs
        list.EndPass();

        Assert.Equal(compacted, Runs(list));
        var back = made.Where(b => b.HookSlots[Hook.Update] < 0).ToList();
        foreach (var b in back) list.Add(b, HookRunner.For(b)[Hook.Update]!);
        Assert.Equal(kinds.Length, list.Count);
        Runs(list); // still in step with the slots after appending one by one
    }

    // The runs as "start-end", after checking that each covers two or more slots of its direct runner, that they are
    // in order, and that no slot outside them could have joined one: every stretch of a direct runner is a run.
    private static string Runs(HookList list)
    {
        list.BeginPass(out _, out HookRunner?[] runners);
        list.BeginPass(out _, out HookRun[] runs, out int runCount);
        var inRun = new bool[list.Count];
        var found = new List<string>();
        int previousEnd = 0;
        for (int k = 0; k < runCount; k++)
        {
            var run = runs[k];
            Assert.True(run.Start >= previousEnd && run.End - run.Start >= 2 && run.End <= list.Count);
            Assert.NotNull(run.Runner.Target);
            for (int i = run.Start; i < run.End; i++)
            {
                Assert.Same(run.Runner, runners[i]);
                inRun[i] = true;
            }
            if (run.Start > 0) Assert.NotSame(run.Runner, runners[run.Start - 1]);
            if (run.End < list.Count) Assert.NotSame(run.Runner, runners[run.End]);
            found.Add($"{run.Start}-{run.End}");
            previousEnd = run.End;
        }
        for (int i = 0; i + 1 < list.Count; i++)
            if (!inRun[i] && runners[i]!.Target is not null) Assert.NotSame(runners[i], runners[i + 1]);
        list.EndPass();
        list.EndPass();
        return string.Join(" ", found);
    }
}
