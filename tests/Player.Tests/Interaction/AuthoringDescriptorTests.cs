/*
 * Pins down the descriptor tables that tell an authoring tool about components, their fields,
 * stored settings and commands. The tables are keyed by strings, so the tests use reflection to
 * tie those strings to real types, fields, properties and methods, and a rename on one side alone
 * shows up here. Tests that create nodes or read stored settings first open a PlayerWorld; the
 * others work on the static tables alone.
 */
using System.Reflection;
using Engine;
using Halvern.Cloud;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

public class AuthoringDescriptorTests
{
    /// <summary>
    /// The complete expected list: a component that gains or loses its descriptor needs a matching
    /// change here. Entries with a dot are already full names, and Full puts the Qelvane namespace
    /// before the rest.
    /// </summary>
    static readonly string[] s_described =
    [
        "HVScene", "HVCameraPivot", "HVLightmapContainer", "HVPreserveLightmapUVs", "HVRenderSettings", "HVBezierCurve", "HVLinkedTour",
        "HVVariationGroup", "HVVariationStyle", "HVMaterialVariation", "HVBillboard", "HVLayoutGrowTransition", "HVLayoutFadeTransition",
        "HVReflectionUpdate", "Halvern.Cloud.TrackCamera", "HVExternalTexture", "HVExternalMaterial", "HVExternalObject", "HVEventTrigger",
        "HVEgoTrigger", "HVPivotTrigger", "HVIsoTrigger", "HVAnnotationTrigger", "HVAnimationTrigger", "HVExplodeTrigger", "HVTapInteraction",
        "Halvern.Cloud.DualAxisInteraction", "HVExplodePart",
    ];

    static string Full(string name) => name.Contains('.') ? name : "Qelvane." + name;

    [Fact]
    public void Exactly_the_describable_classes_have_one_component_descriptor_and_subclasses_do_not_share_it()
    {
        // Both sides are sorted, because the order of the dictionary keys carries no meaning.
        Assert.Equal(s_described.Select(Full).Order(), CloudDescriptors.Components.Keys.Order());
        // The key comparison covers names, while this loop covers the lookup by type, so a type
        // outside the list that still finds a descriptor fails under its own name.
        foreach (var type in typeof(QelApi).Assembly.GetTypes())
        {
            var described = type.FullName is { } n && s_described.Select(Full).Contains(n);
            Assert.True(described == (CloudDescriptors.ComponentOf(type) != null), type.FullName);
        }
        // The lookup goes by the exact type and not by inheritance: a QelBillboard is an
        // HVBillboard, which has a descriptor, yet it gets null.
        Assert.Null(CloudDescriptors.ComponentOf(typeof(HVTrackCamera)));
        Assert.Null(CloudDescriptors.ComponentOf(typeof(HV2AxisInteraction)));
        Assert.Null(CloudDescriptors.ComponentOf(typeof(QelBillboard)));
        Assert.Null(CloudDescriptors.ComponentOf(typeof(HVAdvancedScene)));
    }

    /// <summary>
    /// Ids are compared letter by letter. Both "hotspot." and "hotspots." occur as prefixes, so
    /// making them uniform would break this contract.
    /// </summary>
    [Theory]
    [InlineData(typeof(TrackCamera), "object.follow_camera", CloudVersion.CLOUD_1)]
    [InlineData(typeof(DualAxisInteraction), "interactions.animate.blended_dual_axis", CloudVersion.CLOUD_1)]
    [InlineData(typeof(HVTapInteraction), "hotspot.animate.rotate", CloudVersion.CLOUD_1)]
    [InlineData(typeof(HVBillboard), "object.look_at_camera", CloudVersion.CLOUD_1)]
    [InlineData(typeof(HVExternalMaterial), "slots.external_material", CloudVersion.CLOUD_2)]
    [InlineData(typeof(HVExplodeTrigger), "hotspots.explosion", CloudVersion.CLOUD_2)]
    public void Component_ids_and_generations(Type type, string id, CloudVersion version)
    {
        var d = CloudDescriptors.ComponentOf(type)!;
        Assert.Equal((id, version), (d.Name, d.Version));
    }

    [Fact]
    public void Only_three_components_carry_a_description_and_the_version_only_form_leaves_id_and_description_unset()
    {
        // A null and an empty description both count as having none.
        var described = CloudDescriptors.Components.Where(c => !string.IsNullOrEmpty(c.Value.Description)).Select(c => c.Key).Order();
        Assert.Equal(new[] { "Halvern.Cloud.DualAxisInteraction", "Qelvane.HVPreserveLightmapUVs", "Qelvane.HVTapInteraction" }, described);
        var bare = new CloudComponent(CloudVersion.CLOUD_2);
        Assert.Equal((null, null, CloudVersion.CLOUD_2), (bare.Name, bare.Description, bare.Version));
        // The enumeration must be stored in one byte. Marshal.SizeOf is given the underlying type
        // because it does not accept an enum type.
        Assert.Equal(sizeof(byte), System.Runtime.InteropServices.Marshal.SizeOf(Enum.GetUnderlyingType(typeof(CloudVersion))));
    }

    [Fact]
    public void The_fields_of_the_authored_bases_are_described_and_exist_with_their_defaults()
    {
        var dual = typeof(DualAxisInteraction);
        var ids = new[] { "axis1StateId", "axis2StateId", "axis1Time", "axis2Time", "interaction1Speed", "interaction2Speed" }
            .Select(m =>
            {
                // Select is lazy, so this check runs when the comparison below enumerates the ids.
                // It ties the string key to a real public field.
                Assert.NotNull(dual.GetField(m));
                return CloudDescriptors.AttributeOf(dual, m)!.Name;
            });
        Assert.Equal(["axis1_animation", "axis2_animation", "axis1_start_time", "axis2_start_time", "axis1_speed", "axis2_speed"], ids);
        Assert.NotNull(typeof(TrackCamera).GetField("lookAtOrigin"));
        Assert.Equal("look_at_origin", CloudDescriptors.AttributeOf(typeof(TrackCamera), "lookAtOrigin")!.Name);
        // Described on the data base only: the behaviour class adds no descriptors of its own.
        Assert.Null(CloudDescriptors.AttributeOf(typeof(HV2AxisInteraction), "axis1StateId"));

        // The checks above need reflection alone; creating nodes needs a world.
        using var w = new PlayerWorld();
        var data = new Node("Data").AddComponent<DualAxisInteraction>();
        // Start times default to 0 and speeds to 1, so a freshly added component plays from the
        // beginning at an unscaled speed.
        Assert.Equal((0f, 0f, 1f, 1f), (data.axis1Time, data.axis2Time, data.interaction1Speed, data.interaction2Speed));
        Assert.False(new Node("Track").AddComponent<TrackCamera>().lookAtOrigin);
    }

    /// <summary>An option identifier names the enumeration member of the same value ("ignore_rotation" is IGNORE_ROTATION).</summary>
    [Theory]
    [InlineData(typeof(HVEgoTrigger), "transitionStyle")]
    [InlineData(typeof(HVCameraPivot), "panMode")]
    public void Field_options_stand_for_the_values_of_the_fields_enumeration(Type type, string member)
    {
        var field = type.GetField(member)!;
        var options = CloudDescriptors.OptionsOf(type, member);
        // The equal count catches an enumeration member that was added without an option for it.
        Assert.Equal(Enum.GetValues(field.FieldType).Length, options.Count);
        foreach (var option in options)
        {
            // Parse throws if no member has that name. The invariant upper-casing matters because
            // some cultures, such as Turkish, turn "i" into a different letter.
            var named = Enum.Parse(field.FieldType, option.Identifier.ToUpperInvariant());
            // Both sides are converted to int, so the numbers are compared whatever types hold
            // them.
            Assert.Equal(Convert.ToInt32(named), Convert.ToInt32(option.Value));
        }
        Assert.NotNull(CloudDescriptors.AttributeOf(type, member));
    }

    [Fact]
    public void Navigation_setting_options_are_the_pan_mode_names()
    {
        // Here the identifiers equal the enumeration names as they are, without the upper-casing
        // that the field options need.
        var names = CloudDescriptors.PropertyOptions["CameraForceAdvancedNavigation"].Select(o => o.Identifier).Order();
        Assert.Equal(Enum.GetNames<QelCameraPivotPanMode>().Order(), names);
    }

    /// <summary>Each described stored setting is a property of the API object that reads the key its descriptor names.</summary>
    [Theory]
    [InlineData("QualityLevel", "text", "Fast")]
    [InlineData("CameraTapSensitivityFactor", "float", "2.5")]
    [InlineData("CameraForceAdvancedNavigation", "int", "3")]
    [InlineData("ShowPanIndicator", "int", "1")]
    [InlineData("PrimaryInputUsedForPan", "int", "1")]
    [InlineData("SceneOverrideCameraFlyIn", "int", "0")]
    public void Described_settings_read_the_key_their_descriptor_names(string property, string kind, string stored)
    {
        // Reads the property, stores a value under the descriptor's key, and reads again. A
        // changed result shows that the property really uses that key, so every stored value in
        // the rows must differ from the property's default. When a default changes, its row may
        // need a new value.
        using var w = new PlayerWorld();
        var descriptor = CloudDescriptors.Properties[property];
        Assert.StartsWith("qel.", descriptor.Name);
        Assert.Equal("", descriptor.Parameter);
        var info = typeof(QelApi).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!;
        var before = info.GetValue(null);
        var prefs = World.Current.Prefs;
        switch (kind)
        {
            case "text": prefs.SetString(descriptor.Name, stored); break;
            // Invariant parsing keeps "2.5" from being misread on a machine that uses a decimal
            // comma.
            case "float": prefs.SetFloat(descriptor.Name, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: prefs.SetInt(descriptor.Name, int.Parse(stored)); break;
        }
        // The first read may have left state in the class, so it is reset before the second read
        // to make the stored value count.
        QelApi.ResetClassState();
        var after = info.GetValue(null);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void Command_descriptors_name_their_command_and_those_this_build_has_are_commands_of_the_api_object()
    {
        foreach (var (key, d) in CloudDescriptors.Callins)
        {
            Assert.Equal(key, d.Name);
            // Searches by name through the list because GetMethod with a bare name throws when a
            // method is overloaded.
            var method = typeof(QelApi).GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == key);
            // A descriptor may name a command that the API object does not have. Those it does
            // have may take at most one parameter.
            if (method == null) continue;
            Assert.True(method.GetParameters().Length <= 1, key);
        }
        Assert.Equal(CloudApiType.PUBLIC, CloudDescriptors.Callins["setColorOnMaterial"].ApiType);
        Assert.Equal(3211, CloudDescriptors.Callins["setColorOnMaterial"].MinimumVersion);
        Assert.Equal("", new CloudApiProperty("qel.x", "d", 1, CloudApiType.INTERNAL).Parameter);
    }

    [Fact]
    public void Descriptor_tables_cannot_be_changed_by_their_readers()
    {
        // The cast reaches the writable interface, and setting an entry through it has to throw
        // instead of changing the shared table.
        Assert.Throws<NotSupportedException>(() =>
            ((IDictionary<string, CloudComponent>)CloudDescriptors.Components)["Qelvane.HVScene"] = new CloudComponent(CloudVersion.LEGACY));
        var parameters = new[] { "a", "b" };
        var callback = new CloudApiCallback(parameters, "d", 1);
        // Changing the caller's array afterwards must not show in the callback, so the callback
        // has to keep its own copy.
        parameters[0] = "changed";
        Assert.Equal(["a", "b"], callback.Parameters);
    }
}
