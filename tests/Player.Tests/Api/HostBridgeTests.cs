/*
 * Checks the bridge between QelApi and the host object from both sides. Calls made by name through
 * a HostClassHandle must fit the host method's parameter and result types, while the QelApi
 * wrappers must pass their arguments on in order. Each test opens a PlayerWorld first, and what
 * reaches the host is read back from w.Host.Calls as a method name with its argument list.
 */
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class HostBridgeTests
{
    static HostClassHandle Handle => HostClassHandle.Open(QelApi.k_AndroidCallbacksClass);

    [Fact]
    public void The_host_class_is_opened_once_and_reused()
    {
        using var w = new PlayerWorld();
        var first = QelApi.manager;
        QelApi.didStartPlayer();
        Assert.Same(first, QelApi.manager);
        Assert.Equal("com.halvern.qelvanekit.QelKCallbacks", first.ClassName);
    }

    /// <summary>
    /// Each row breaks one rule: 1001L and 1001.0 are not narrowed to int, [1001] is one argument
    /// short, 1.5 is a double and 1.5f a float where the other type is taken, noSuchMethod has no
    /// match, and the int 1 does not pass for a bool.
    /// </summary>
    public static TheoryData<string, object?[]> WrongCalls => new()
    {
        { "didTriggerEvent", [1001L, ""] },
        { "didTriggerEvent", [1001.0, ""] },
        { "didTriggerEvent", [1001] },
        { "didTriggerEventWithNumber", [1001, 1.5] },
        { "takesDouble", [1.5f] },
        { "noSuchMethod", [] },
        { "didActivateTrigger", [1, "x", 1] },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Arguments_must_match_the_host_methods_types_exactly(string method, object?[] args)
    {
        using var w = new PlayerWorld();
        Assert.Throws<HostBridgeException>(() => Handle.CallStatic(method, args));
        // The refusal comes before the call is recorded, so a mismatched call leaves no trace on
        // the host.
        Assert.Empty(w.Host.Calls);
    }

    [Fact]
    public void Results_must_be_read_as_the_host_methods_exact_type()
    {
        using var w = new PlayerWorld();
        Assert.Throws<HostBridgeException>(() => Handle.CallStatic<bool>("answersInt"));
        // Calling without a type argument asks for a method with no result, so a bool method is
        // refused rather than its answer dropped.
        Assert.Throws<HostBridgeException>(() => Handle.CallStatic("isVisible"));
        Assert.Equal(1, Handle.CallStatic<int>("answersInt"));
    }

    [Fact]
    public void Every_wrapper_reaches_the_host_with_its_arguments_in_order()
    {
        using var w = new PlayerWorld();
        QelApi.didActivateTrigger(2, "/Scene/Hotspot", true);
        QelApi.setSceneOnSiteParams(1, 2, 3, 4, 5, 6, 7);
        Assert.True(QelApi.isVisible());
        Assert.Equal(1, QelApi.contextRequiredByActiveController());

        // The int literals given to setSceneOnSiteParams must arrive as floats, because a boxed 1
        // does not equal a boxed 1f.
        Assert.Equal(
            [("didActivateTrigger", [2, "/Scene/Hotspot", true]), ("setSceneOnSiteParams", [1f, 2f, 3f, 4f, 5f, 6f, 7f]),
             ("isVisible", []), ("contextRequiredByActiveController", [])],
            w.Host.Calls.Select(c => (c.call, c.args)).ToList(),
            new CallComparer());
    }

    [Fact]
    public void Host_gets_the_empty_text_for_a_null_event_or_error_parameter_and_listeners_get_null()
    {
        using var w = new PlayerWorld();
        var api = QelApi.CreateIfNeccessary();
        var journal = new List<string>();
        api.RegisterEventListener(new JournalListener(journal));

        QelApi.DidTriggerEvent(QelApi.Event.FINISH_BUILDING_SCENE, null);
        QelApi.DidReceiveError(QelApi.Error.LOAD_ERROR, null);

        Assert.Equal(["listener.didTriggerEvent(null)", "listener.didReceiveError(null)"], journal);
        Assert.Contains(w.Host.Calls, c => c.call == "didTriggerEvent" && (string)c.args[1]! == "");
        Assert.Contains(w.Host.Calls, c => c.call == "didReceiveError" && (int)c.args[0]! == -10 && (string)c.args[1]! == "");
    }

    sealed class CallComparer : IEqualityComparer<(string, object?[])>
    {
        /// <summary>
        /// Arrays inside tuples would compare by reference, so the arguments are compared element
        /// by element.
        /// </summary>
        public bool Equals((string, object?[]) x, (string, object?[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);
        public int GetHashCode((string, object?[]) obj) => obj.Item1.GetHashCode();
    }
}
