using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Calls one per-frame hook on a run of behaviours that share a runner. A hook list keeps the runs beside its slots,
/// so a pass finds where a run ends without touching the objects, and a runner's loop tests nothing but holes. A type's own runner calls
/// the override a virtual call would reach, directly, so the compiler can inline it: the pass then never reads an
/// object's type word, which for most behaviours lies on another cache line than the fields the hook uses, and with
/// thousands of behaviours that second line is what a frame waits for. Where a direct call is not sure to be sound
/// (generic or unloadable types, no code generation, anything the runtime resolves unlike expected), and until a
/// type's direct runner is built, the type has the hook's shared runner, which makes the ordinary virtual call.
/// </summary>
internal sealed class HookRunner
{
    /// <summary>
    /// Runs the slots from <paramref name="from"/> below <paramref name="end"/>, skipping holes; writes each slot to
    /// <paramref name="at"/> before calling it (for the handler to know who threw).
    /// </summary>
    internal delegate void RunFn(Behaviour?[] items, int from, int end, ref int at);

    private static readonly MethodInfo[] Slots = Hook.Names
        .Select(n => typeof(Behaviour).GetMethod(n, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null)!)
        .ToArray();

    // One per hook, in hook index order. A shared runner only marks its slots for the virtual call, which the pass
    // makes itself.
    private static readonly HookRunner[] Shared = Enumerable.Range(0, Hook.Count).Select(_ => new HookRunner(null)).ToArray();

    private static readonly Dictionary<Type, HookRunner?[]> ByType = new();
    private static readonly List<Task> Building = new();
    private static readonly Lock Gate = new();
    private static int _version;

    private RunFn _run = null!;

    private HookRunner(MethodInfo? target) => Target = target;

    /// <summary>The loop calling the override directly; only for a runner with a <see cref="Target"/>.</summary>
    public RunFn Run => _run;

    /// <summary>The override this runner calls directly; null for a shared runner (virtual calls).</summary>
    public MethodInfo? Target { get; }

    /// <summary>Bumped whenever a type's direct runners are ready: lists then move its behaviours over to them.</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>
    /// The runner of each per-frame hook for the behaviour's type (null where the type does not override the hook).
    /// A type first seen gets the shared runners at once; its direct ones are built on a worker (generating and
    /// compiling them takes a fraction of a millisecond per hook, which a frame starting a scene's worth of new types
    /// must not wait for) and replace them when ready.
    /// </summary>
    public static HookRunner?[] For(Behaviour b)
    {
        var t = b.GetType();
        lock (Gate)
        {
            if (ByType.TryGetValue(t, out var r)) return r;
            var overrides = Hook.For(t);
            r = new HookRunner?[Hook.Count];
            bool any = false;
            for (int i = 0; i < Hook.Count; i++)
            {
                if (!overrides[i]) continue;
                r[i] = Shared[i];
                any = true;
            }
            ByType[t] = r;
            if (any && MayCallDirectly(t))
            {
                Building.RemoveAll(task => task.IsCompleted);
                Building.Add(Task.Run(() => Build(b, t)));
            }
            return r;
        }
    }

    /// <summary>The runner making the virtual call of the hook.</summary>
    public static HookRunner SharedFor(int kind) => Shared[kind];

    /// <summary>Waits until the direct runners of every type seen so far are built (or given up on).</summary>
    public static void WaitForBuilds()
    {
        Task[] pending;
        lock (Gate) pending = [.. Building];
        Task.WaitAll(pending);
    }

    /// <summary>Moves each behaviour on a shared runner to its type's direct runner, where one is ready.</summary>
    public static void Upgrade(Behaviour?[] items, HookRunner?[] runners, int count, int kind)
    {
        lock (Gate)
        {
            for (int i = 0; i < count; i++)
                if (runners[i] is { Target: null } && items[i] is { } b && ByType.TryGetValue(b.GetType(), out var r) && r[kind] is { Target: not null } direct)
                    runners[i] = direct;
        }
    }

    private static bool MayCallDirectly(Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || t.Assembly.IsCollectible) return false;
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
            if (c.IsGenericType) return false;
        return true;
    }

    private static void Build(Behaviour b, Type t)
    {
        var built = new HookRunner?[Hook.Count];
        bool any = false;
        for (int i = 0; i < Hook.Count; i++)
        {
            if (!Hook.For(t)[i]) continue;
            built[i] = Direct(b, t, i);
            any |= built[i] is not null;
        }
        if (!any) return;
        lock (Gate)
        {
            var next = (HookRunner?[])ByType[t].Clone();
            for (int i = 0; i < Hook.Count; i++)
                if (built[i] is { } direct) next[i] = direct;
            ByType[t] = next;
            _version++;
        }
    }

    private static HookRunner? Direct(Behaviour b, Type t, int kind)
    {
        var slot = Slots[kind];
        MethodInfo target;
        try
        {
            // The runtime's own resolution of the hook for this object, the one a virtual call makes.
            target = Delegate.CreateDelegate(typeof(Action), b, slot).Method;
        }
        catch (Exception)
        {
            return null;
        }
        if (target.DeclaringType is not { } declaring || declaring == typeof(Behaviour) || !declaring.IsAssignableFrom(t)
            || target.IsAbstract || target.IsGenericMethod || target.IsStatic || declaring.Assembly.IsCollectible
            || target.GetBaseDefinition().MethodHandle != slot.MethodHandle)
            return null;
        try
        {
            var runner = new HookRunner(target);
            runner._run = Emit(target).CreateDelegate<RunFn>(runner);
            // Compiles it now: a fault shows here, not in a frame where it would be blamed on a behaviour.
            int unused = 0;
            runner._run([], 0, 0, ref unused);
            return runner;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // (self, items, i, end, ref at): while i < end { if items[i] is { } b: at = i; b.Hook() } i++ }
    private static DynamicMethod Emit(MethodInfo target)
    {
        var dm = new DynamicMethod($"{target.DeclaringType!.Name}.{target.Name} run", typeof(void),
            [typeof(HookRunner), typeof(Behaviour?[]), typeof(int), typeof(int), typeof(int).MakeByRefType()],
            typeof(HookRunner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var b = il.DeclareLocal(typeof(Behaviour));
        Label top = il.DefineLabel(), next = il.DefineLabel(), test = il.DefineLabel();
        il.Emit(OpCodes.Br, test);
        il.MarkLabel(top);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Stloc, b);
        il.Emit(OpCodes.Ldloc, b);
        il.Emit(OpCodes.Brfalse, next);
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ldloc, b);
        // A plain call: the target is what the virtual call resolves to for every object of this runner's type.
        il.Emit(OpCodes.Call, target);
        il.MarkLabel(next);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Starg_S, (byte)2);
        il.MarkLabel(test);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Blt, top);
        il.Emit(OpCodes.Ret);
        return dm;
    }

    /// <summary>The virtual call of one hook, as a type argument, so each pass is compiled for its hook.</summary>
    internal interface IHookCall
    {
        void Call(Behaviour b);
    }

    internal struct UpdateCall : IHookCall { public readonly void Call(Behaviour b) => b.Update(); }
    internal struct LateUpdateCall : IHookCall { public readonly void Call(Behaviour b) => b.LateUpdate(); }
    internal struct GuiCall : IHookCall { public readonly void Call(Behaviour b) => b.OnGUI(); }
    internal struct PostRenderCall : IHookCall { public readonly void Call(Behaviour b) => b.OnPostRender(); }
    internal struct PreRenderCall : IHookCall { public readonly void Call(Behaviour b) => b.OnPreRender(); }
}
