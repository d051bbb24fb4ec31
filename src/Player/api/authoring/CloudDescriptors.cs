/*
 * Holds the tables that describe the kit's components, editable fields, host commands and stored
 * settings, and answers lookups for one class or one of its fields. The tables are filled once,
 * when the class is initialised, with plain instances of the descriptor attributes; these attach
 * to no class, so reflection on a described class does not return them. A lookup turns the given
 * type into its full name, pairs it with the member name where a field is meant, and reads the
 * matching table. A miss gives null or an empty list, not an exception. The field table is built
 * row by row in a method; the others are written out in place.
 */
using System.Collections.ObjectModel;

namespace Halvern.Cloud;

/// <summary>
/// The kit's self-description for the authoring tools and the documentation: which components an author can place,
/// which of their fields are editable, which choices those fields offer, and which host commands and stored settings
/// exist. The tables are keyed by the full name of the described class (and the member name), so a class that lives in
/// another part of the kit needs no edit of its own file. Nothing in the player reads them while it runs.
/// </summary>
public static class CloudDescriptors
{
    /// <summary>
    /// The prefixes end in a dot, so k_Kit + "HVScene" gives "Qelvane.HVScene", the form
    /// Type.FullName returns for a top-level class. The compiler does not check these strings
    /// against the classes: once a class is renamed or moved to another namespace, its key stops
    /// matching and the lookups quietly find nothing until the row is changed too.
    /// </summary>
    const string k_Kit = "Qelvane.";
    /// <summary>
    /// Classes such as TrackCamera need this prefix because the namespace is part of the key;
    /// "Qelvane.TrackCamera" would be a different key and match no type.
    /// </summary>
    const string k_Cloud = "Halvern.Cloud.";
    /// <summary>
    /// Joined at compile time to "Qelvane.QelApi". ApiClass hands it out so that a reader can tell
    /// on which class to look for the property names that key the settings table.
    /// </summary>
    const string k_Api = k_Kit + "QelApi";

    /// <summary>
    /// A constant is in place before any static initializer runs, so the Components initializer can
    /// use it wherever it is declared.
    /// </summary>
    const string k_DualAxisDescription =
        "blends two animations and plays them by user input along the display's X and Y axes";

    /// <summary>The component descriptor of each describable class, by the class's full name.</summary>
    public static IReadOnlyDictionary<string, CloudComponent> Components { get; } = ReadOnly(new Dictionary<string, CloudComponent>
    {
        [k_Kit + "HVScene"] = new("data.scene", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVCameraPivot"] = new("views.orbital", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVLightmapContainer"] = new("data.lightmaps", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVPreserveLightmapUVs"] = new("data.lightmap_info", "Internal use only. Stores the lightmap info for this object.", CloudVersion.CLOUD_1),
        [k_Kit + "HVRenderSettings"] = new("data.environment", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVBezierCurve"] = new("data.animation_path", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVLinkedTour"] = new("data.hotspot_tour", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVVariationGroup"] = new("data.variation_group", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVVariationStyle"] = new("data.variation_style", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVMaterialVariation"] = new("object.material_variation", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVBillboard"] = new("object.look_at_camera", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVLayoutGrowTransition"] = new("object.layout_grow", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVLayoutFadeTransition"] = new("object.layout_fade", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVReflectionUpdate"] = new("object.reflection_update", "", CloudVersion.CLOUD_2),
        [k_Cloud + "TrackCamera"] = new("object.follow_camera", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVExternalTexture"] = new("slots.external_texture", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVExternalMaterial"] = new("slots.external_material", "", CloudVersion.CLOUD_2),
        [k_Kit + "HVExternalObject"] = new("slots.external_object", "", CloudVersion.CLOUD_2),
        [k_Kit + "HVEventTrigger"] = new("hotspots.event", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVEgoTrigger"] = new("hotspots.ego", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVPivotTrigger"] = new("hotspots.pivot", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVIsoTrigger"] = new("hotspots.isometric", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVAnnotationTrigger"] = new("hotspots.annotation", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVAnimationTrigger"] = new("hotspots.animation", "", CloudVersion.CLOUD_1),
        [k_Kit + "HVExplodeTrigger"] = new("hotspots.explosion", "", CloudVersion.CLOUD_2),
        [k_Kit + "HVTapInteraction"] = new("hotspot.animate.rotate",
            "animate object on tap between initial and target_rotation using sinus-eased interpolation", CloudVersion.CLOUD_1),
        [k_Cloud + "DualAxisInteraction"] = new("interactions.animate.blended_dual_axis", k_DualAxisDescription, CloudVersion.CLOUD_1),
        [k_Kit + "HVExplodePart"] = new("interactions.animate.explosion", "", CloudVersion.CLOUD_2),
    });

    /// <summary>The field descriptors, by the full name of the class and the member name.</summary>
    public static IReadOnlyDictionary<(string type, string member), CloudAttribute> Attributes { get; } = BuildAttributes();

    /// <summary>The choices of the fields that offer them, in order.</summary>
    public static IReadOnlyDictionary<(string type, string member), IReadOnlyList<CloudAttributeOption>> AttributeOptions { get; } =
        ReadOnly(new Dictionary<(string, string), IReadOnlyList<CloudAttributeOption>>
        {
            // The pair repeats the one used in BuildAttributes, because descriptor and choices are
            // found by two separate lookups. For HVEgoTrigger and "transitionStyle", AttributeOf
            // gives the id "transition_style" and OptionsOf gives three choices, of which the
            // value 1 is "ignore_rotation". The values are boxed ints, which do not equal a boxed
            // enum of the same number, so convert before comparing. Rows written with the indexer
            // replace an earlier row of the same key instead of failing.
            [(k_Kit + "HVEgoTrigger", "transitionStyle")] = List(
                new CloudAttributeOption(0, "default", "uses the scene or app default"),
                new CloudAttributeOption(1, "ignore_rotation", "ignore the hotspot's rotation"),
                new CloudAttributeOption(2, "adopt_rotation", "force the hotspot's rotation")),
            [(k_Kit + "HVCameraPivot", "panMode")] = List(
                new CloudAttributeOption(0, "default", "rotation around the centre only"),
                new CloudAttributeOption(1, "horizontal_dual_axis", ""),
                new CloudAttributeOption(2, "vertical_single_axis", "one finger rotates, two fingers move up and down"),
                new CloudAttributeOption(3, "vertical_dual_axis", "one finger moves, two fingers and the rotate gesture rotate")),
        });

    /// <summary>The host command descriptors, by command name (all commands of the API object).</summary>
    public static IReadOnlyDictionary<string, CloudApiCallin> Callins { get; } = ReadOnly(new Dictionary<string, CloudApiCallin>
    {
        ["unloadScene"] = new("unloadScene", "", "unloads the current scene", 2000, CloudApiType.INTERNAL),
        ["changeContext"] = new("changeContext", "", "execute any pending context changes", 2000, CloudApiType.INTERNAL),
        ["takeScreenshot"] = new("takeScreenshot", "filename: target path for the screenshot to be saved at", "", 2000, CloudApiType.INTERNAL),
        ["gyroCameraEnableTouch"] = new("gyroCameraEnableTouch", "", "enables touch on gyro camera", 2000, CloudApiType.INTERNAL),
        ["gyroCameraDisableTouch"] = new("gyroCameraDisableTouch", "", "disables touch on gyro camera", 2000, CloudApiType.INTERNAL),
        ["updateReflection"] = new("updateReflection", "", "updates the reflection of the scene (if any)", 3204, CloudApiType.PUBLIC),
        ["setColorOnMaterial"] = new("setColorOnMaterial", "material_name, property_name, color_string",
            "updates the color property of the given material of the scene", 3211, CloudApiType.PUBLIC),
    });

    /// <summary>The stored-setting descriptors, by the name of the API object's property.</summary>
    public static IReadOnlyDictionary<string, CloudApiProperty> Properties { get; } = ReadOnly(new Dictionary<string, CloudApiProperty>
    {
        ["QualityLevel"] = new("qel.quality", "name of the active quality level (read-only)", 1000, CloudApiType.INTERNAL),
        ["CameraTapSensitivityFactor"] = new("qel.camera.tap.sensitivity", "tap recognition threshold factor, default 1", 3207, CloudApiType.PUBLIC),
        ["CameraForceAdvancedNavigation"] = new("qel.touch.advanced", "navigation mode of the camera", 3000, CloudApiType.PUBLIC),
        ["ShowPanIndicator"] = new("qel.touch.advanced.indicator", "show the pan indicator, default off", 3202, CloudApiType.PUBLIC),
        ["PrimaryInputUsedForPan"] = new("qel.touch.primaryinput.panning", "primary input pans instead of rotating, default off", 3205, CloudApiType.PUBLIC),
        ["SceneOverrideCameraFlyIn"] = new("qel.scene.flyin", "camera fly-in override, default -1", 2000, CloudApiType.PUBLIC),
    });

    /// <summary>The values of the stored settings that list them, in order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<CloudApiPropertyOption>> PropertyOptions { get; } =
        ReadOnly(new Dictionary<string, IReadOnlyList<CloudApiPropertyOption>>
        {
            ["CameraForceAdvancedNavigation"] = List(
                new CloudApiPropertyOption("VERTICAL_DUAL_AXIS", ""),
                new CloudApiPropertyOption("HORIZONTAL_DUAL_AXIS", ""),
                new CloudApiPropertyOption("VERTICAL_SINGLE_AXIS", ""),
                new CloudApiPropertyOption("DEFAULT", "")),
            ["ShowPanIndicator"] = List(
                new CloudApiPropertyOption("0", "indicator hidden (default)"),
                new CloudApiPropertyOption("1", "indicator visible")),
            ["PrimaryInputUsedForPan"] = List(
                new CloudApiPropertyOption("0", "single finger/left mouse -> rotate camera"),
                new CloudApiPropertyOption("1", "single finger/left mouse -> move camera")),
            ["SceneOverrideCameraFlyIn"] = List(
                new CloudApiPropertyOption("-1", "no override"),
                new CloudApiPropertyOption("0", "disabled (forced)"),
                new CloudApiPropertyOption("1", "enable (forced)")),
        });

    /// <summary>The full name of the class whose commands and settings <see cref="Callins"/> and <see cref="Properties"/> describe.</summary>
    public static string ApiClass => k_Api;

    /// <summary>The component descriptor of exactly this class (a subclass does not share its base's).</summary>
    public static CloudComponent? ComponentOf(Type type) =>
        type.FullName is { } name && Components.TryGetValue(name, out var d) ? d : null;

    /// <summary>The field descriptor of a member declared on this class, or none.</summary>
    public static CloudAttribute? AttributeOf(Type type, string member) =>
        type.FullName is { } name && Attributes.TryGetValue((name, member), out var d) ? d : null;

    /// <summary>The choices of a field of this class; empty when it offers none.</summary>
    public static IReadOnlyList<CloudAttributeOption> OptionsOf(Type type, string member) =>
        type.FullName is { } name && AttributeOptions.TryGetValue((name, member), out var d) ? d : Array.Empty<CloudAttributeOption>();

    /// <summary>
    /// Runs inside the initializer of Attributes, as part of static initialisation. An exception
    /// thrown here surfaces as a TypeInitializationException at the use that triggered the
    /// initialisation, and the tables stay unavailable for the rest of the process.
    /// </summary>
    static Dictionary<(string, string), CloudAttribute> BuildAttributes()
    {
        // Tuple keys compare both strings ordinally, so case counts, and the same member name can
        // appear under several classes, as targetMaterial does below.
        var table = new Dictionary<(string, string), CloudAttribute>();
        // The second argument is the member as spelled in code and becomes half of the key; the
        // third is the id stored in the descriptor. Both are strings, so swapping them compiles
        // but breaks the lookup by member. Dictionary.Add throws on a repeated pair, which makes a
        // row entered twice fail at once.
        void Add(string type, string member, string id, string description) => table.Add((type, member), new CloudAttribute(id, description));

        // Example of a lookup: AttributeOf(typeof(DualAxisInteraction), "axis1StateId") forms the
        // key ("Halvern.Cloud.DualAxisInteraction", "axis1StateId") and returns the descriptor
        // with the id "axis1_animation".
        const string dual = k_Cloud + "DualAxisInteraction";
        Add(dual, "axis1StateId", "axis1_animation", "animation played on the first axis (X)");
        Add(dual, "axis2StateId", "axis2_animation", "animation played on the second axis (Y)");
        // Range and default are only text here; nothing in this table enforces them. The 0 comes
        // from the field in DualAxisInteraction, which has no initializer.
        Add(dual, "axis1Time", "axis1_start_time", "start time of the first axis animation, 0 to 1, default 0");
        Add(dual, "axis2Time", "axis2_start_time", "start time of the second axis animation, 0 to 1, default 0");
        // The default of 1 repeats the field's initializer in DualAxisInteraction, so change the
        // two together. The member is numbered by interaction and the id by axis, so neither name
        // can be worked out from the other.
        Add(dual, "interaction1Speed", "axis1_speed", "speed of the first axis animation, default 1");
        Add(dual, "interaction2Speed", "axis2_speed", "speed of the second axis animation, default 1");

        Add(k_Cloud + "TrackCamera", "lookAtOrigin", "look_at_origin", "the object looks at the scene centre (0, 0, 0)");

        // Adds the rows the slot classes have in common, keyed under the given class, so each
        // class gets its own set. With withType true that makes five rows, with false only the
        // first three.
        void Slot(string type, bool withType)
        {
            Add(type, "guid", "guid", "unique id of the slot (content management only)");
            Add(type, "title", "title", "title of the slot (content management only)");
            Add(type, "description", "description", "description of the slot (content management only)");
            // Leaving here means a lookup of "type" or "category" on that class returns null, as
            // it does for HVExternalTexture.
            if (!withType) return;
            Add(type, "type", "type", "type of the slot");
            Add(type, "category", "category", "free category text grouping slots");
        }

        const string material = k_Kit + "HVExternalMaterial";
        // Five shared rows and the two below give this class seven. The shared members must not be
        // added again by hand, because the repeated key would throw.
        Slot(material, true);
        // The id belongs to the class, not to the member name: targetMaterial is "material" here
        // and "target_material" on HVExternalTexture.
        Add(material, "targetMaterial", "material", "the target material");
        Add(material, "properties", "properties", "material properties editable in content management");

        const string obj = k_Kit + "HVExternalObject";
        Slot(obj, true);
        // These members are spelled with underscores in code as well, so key and id happen to be
        // equal; the key still has to follow the member if it is renamed.
        Add(obj, "target_scale", "target_scale", "scale of the object loaded into the slot");
        Add(obj, "target_rotation", "target_rotation", "rotation applied to the object loaded into the slot");

        const string texture = k_Kit + "HVExternalTexture";
        // Passing false keeps this slot to three shared rows, five with the two below.
        Slot(texture, false);
        Add(texture, "highresTexture", "target_texture", "the texture that is replaced");
        Add(texture, "targetMaterial", "target_material",
            "material whose main texture is replaced; when set, the texture asset in place is not overwritten");

        const string ego = k_Kit + "HVEgoTrigger";
        // The choices for this field sit in AttributeOptions under the same class and member; only
        // the equal key links them, so a rename has to reach both places.
        Add(ego, "transitionStyle", "transition_style", "whether the hotspot's rotation is ignored or adopted on transition");
        // The limit rows below depend on this switch, but the table says so only in their
        // description text. A tool that reads the descriptors gets no separate flag for the
        // dependency.
        Add(ego, "useLimits", "use_limits", "limit the camera's range of motion while in this hotspot");
        Add(ego, "leftPanLimit", "left_pan_limit", "left limit (with use_limits)");
        Add(ego, "rightPanLimit", "right_pan_limit", "right limit (with use_limits)");
        Add(ego, "tiltLimit", "tilt_limit", "largest up/down angle (with use_limits)");
        Add(ego, "setsFieldOfView", "override_field_of_view", "override the field of view on entering");
        Add(ego, "fieldOfView", "field_of_view", "the field of view then set");
        // The leading underscore is part of the member name and so of the key; looking up
        // "targetLayout" returns null.
        Add(ego, "_targetLayout", "target_layout", "layout activated on entering; empty keeps the layout");
        Add(ego, "eyeHeight", "eye_height", "height of the camera");

        const string tap = k_Kit + "HVTapInteraction";
        Add(tap, "speed", "speed", "animation speed, default 0.5");
        Add(tap, "isOpen", "is_open_initially", "the initial rotation is the opened state");
        Add(tap, "targetRotation", "target_rotation", "target rotation as Euler angles, default (0, 0, 0)");

        // The id differs from the member name, and the lookup goes by the member: "panMode" finds
        // this row and the four choices with the values 0 to 3, while "navigation_mode" finds
        // neither.
        Add(k_Kit + "HVCameraPivot", "panMode", "navigation_mode", "input scheme of the orbit camera");
        return table;
    }

    /// <summary>
    /// Wraps the array without copying it. The calls above pass separate items, for which the
    /// compiler creates a new array, so nobody else holds it; an existing array passed here could
    /// still be changed by its owner.
    /// </summary>
    static IReadOnlyList<T> List<T>(params T[] items) => Array.AsReadOnly(items);

    /// <summary>
    /// Gives a view, not a copy: later changes to the dictionary would show through. The callers
    /// create the dictionary inside the call and keep no reference to it. Only the outer table is
    /// covered, so lists stored as values get their own wrapper from List.
    /// </summary>
    static ReadOnlyDictionary<TKey, TValue> ReadOnly<TKey, TValue>(Dictionary<TKey, TValue> table) where TKey : notnull => new(table);
}
