/*
 * Covers the static helpers in QelUtil for node paths, component lookup, layers, tags, masks and
 * number text. Tests that need nodes open a PlayerWorld first, because new nodes register with the
 * current world even where the variable isn't read again. Trees are built with Tree.Child, and
 * some hold an inactive node to show that the helpers don't skip it. The last test fills the
 * static scratch lists of three classes and checks that QelApi.ResetClassState empties them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class QelUtilTests
{
    [Fact]
    public void Node_path_of_a_component_or_empty_text_without_one()
    {
        using var w = new PlayerWorld();
        var scene = new Node("Scene");
        var marker = Tree.Child(scene, "Tape").AddComponent<Marker>();
        var gone = new Node("Gone").AddComponent<Marker>();
        // The variable still holds an object after this, but the engine counts it as destroyed.
        // The path must then be empty, as for null, and must not throw.
        EngineObject.DestroyImmediate(gone);

        Assert.Equal("/Scene/Tape", QelUtil.GetNodePath(marker));
        Assert.Equal("", QelUtil.GetNodePath((Component?)null));
        Assert.Equal("", QelUtil.GetNodePath(gone));
    }

    [Fact]
    public void AddSingleComponent_never_adds_a_second()
    {
        using var w = new PlayerWorld();
        var node = new Node("N");

        var first = QelUtil.AddSingleComponent<Marker>(node);
        var second = QelUtil.AddSingleComponent<Marker>(node);

        Assert.Same(first, second);
        Assert.Single(node.GetComponents<Marker>());
    }

    [Fact]
    public void FindComponentInParents_takes_the_nearest()
    {
        using var w = new PlayerWorld();
        var grand = new Node("Grand");
        var grandMarker = grand.AddComponent<Marker>();
        // The parent is inactive and must still be found as the nearest one; skipping it would
        // return the marker of "Grand".
        var parent = Tree.Child(grand, "Parent", active: false);
        var parentMarker = parent.AddComponent<Marker>();
        var node = Tree.Child(parent, "Node");

        Assert.Same(parentMarker, QelUtil.FindComponentInParents<Marker>(node));
        // The search begins at the node itself, so "Grand" finds its own marker although it has no
        // parent.
        Assert.Same(grandMarker, QelUtil.FindComponentInParents<Marker>(grand));
        var own = node.AddComponent<Marker>();
        Assert.Same(own, QelUtil.FindComponentInParents<Marker>(node));
        Assert.Null(QelUtil.FindComponentInParents<OtherMarker>(node));
    }

    [Fact]
    public void InstantiateProgrammatically_creates_nothing()
    {
        using var w = new PlayerWorld();
        // With the template registered, the null result below can't be explained by a missing
        // "Lamp".
        w.World.Resources.CreateTemplate("Lamp");
        int roots = w.World.RootNodes.Count;

        Assert.Null(QelUtil.InstantiateProgrammatically("Lamp"));
        Assert.Equal(roots, w.World.RootNodes.Count);
    }

    /// <summary>
    /// Each layer n sets bit n, and the exclusive mask is the complement. Layers 0 and 8 give 1 +
    /// 256 = 257; 40 adds no further bit. A repeated 3 is combined and not summed, so it stays 8.
    /// Layer 31 is the sign bit, which gives int.MinValue. No layers, or null, give 0 and its
    /// complement -1.
    /// </summary>
    public static TheoryData<int[]?, int, int> MaskCases => new()
    {
        // layers, inclusive, exclusive
        { new[] { 0, 8, 40 }, 257, ~257 },
        { new[] { 8 }, 256, ~256 },
        { new[] { 31 }, int.MinValue, int.MaxValue },
        { new[] { 3, 3, 35 }, 8, ~8 },
        { new int[0], 0, -1 },
        { null, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masks_from_layer_numbers(int[]? layers, int inclusive, int exclusive)
    {
        Assert.Equal(inclusive, QelUtil.CreateInclusiveMask(layers));
        Assert.Equal(exclusive, QelUtil.CreateExclusiveMask(layers));
    }

    [Fact]
    public void ApplyLayer_and_ApplyTag_reach_every_node_below()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        var a = Tree.Child(root, "A", active: false);
        var b = Tree.Child(a, "B");

        QelUtil.ApplyLayer(root, 12);
        Assert.All(new[] { root, a, b }, n => Assert.Equal(12, n.Layer));

        QelUtil.ApplyLayer(root, "Touchable");
        // The name is turned into its number, 10 for "Touchable", and reaches "B" even though its
        // parent "A" is inactive.
        Assert.All(new[] { root, a, b }, n => Assert.Equal(10, n.Layer));
        // GetName gives the name of the layer the component's node is on, not the name of the
        // node, which is "B".
        Assert.Equal("Touchable", QelUtil.GetName(b.AddComponent<Marker>()));

        QelUtil.ApplyTag(root, "Trigger");
        Assert.All(new[] { root, a, b }, n => Assert.Equal("Trigger", n.Tag));
    }

    [Theory]
    [InlineData("NoSuchLayer", -1)]
    [InlineData(null, 40)]
    [InlineData(null, -1)]
    public void ApplyLayer_with_an_unknown_layer_changes_nothing_and_logs(string? name, int number)
    {
        using var w = new PlayerWorld();
        // Layer 5 differs from the default of a new node, so a reset to 0 would be noticed as
        // well.
        var root = new Node("Root") { Layer = 5 };
        var child = Tree.Child(root, "Child");
        child.Layer = 5;

        // A null name in the data row selects the overload that takes a number. Valid layers run
        // from 0 to 31, so 40 and -1 are refused.
        if (name is not null) QelUtil.ApplyLayer(root, name);
        else QelUtil.ApplyLayer(root, number);

        Assert.Equal(5, root.Layer);
        Assert.Equal(5, child.Layer);
        // One error for the whole call, not one per node, so the layer has to be checked before
        // going down the tree.
        Assert.Single(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(".", "(1.00000, 2.50000, -0.12346)")]
    [InlineData(",", "(1,00000, 2,50000, -0,12346)")]
    public void ToDetailedString_writes_five_decimals_in_the_current_format(string decimalSeparator, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so the separator can be changed only on a clone.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
            CultureInfo.CurrentCulture = culture;
            // The sixth decimal is rounded, so -0.123456 becomes -0.12346. Only the decimal sign
            // follows the culture; the ", " between the components stays the same.
            Assert.Equal(expected, QelUtil.ToDetailedString(new Vector3(1f, 2.5f, -0.123456f)));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even if the assertion
            // fails, or later tests could format numbers differently.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Background_layer_constant() => Assert.Equal(9, QelUtil.k_Background);

    [Fact]
    public void Class_state_reset_clears_every_scratch_list()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        Tree.Child(root, "A");
        // Each of the three classes keeps its own static list, and each is filled here so that
        // finding it empty afterwards proves the reset.
        QelUtil.CollectChilds(root.Transform);
        ruvamo.runtime.RMNodes.CollectChilds(root.Transform);
        ruvamo.runtime.RMTransforms.CollectChilds(root.Transform);

        QelApi.ResetClassState();

        Assert.Empty(QelUtil.transforms);
        Assert.Empty(ruvamo.runtime.RMNodes.transforms);
        Assert.Empty(ruvamo.runtime.RMTransforms.transforms);
    }
}
