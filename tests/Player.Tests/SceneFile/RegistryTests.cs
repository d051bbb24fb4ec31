/*
 * Checks how a load picks a reader for each record kind, resolves assets by hash and swaps
 * shaders. A test builds a file, registers readers or replacements on the static RMDeserializer,
 * then calls Load, which drives the file to its end; the readers record what they saw in captured
 * lists that are asserted afterwards. The kind registries are empty again after a load, so
 * registrations come before Load and serve that one load. Two theories call the shader renaming
 * and the RGBM encoding directly, without a load.
 */
using System.Numerics;
using Engine;
using Qelvane;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>Kind registries, asset binding by hash, built-in assets and shader replacement, seen through loads.</summary>
[Collection("SceneLoad")]
public class RegistryTests
{
    /// <summary>
    /// Starts the written file and runs it until it ends, so callers must have finished registering
    /// and building. Only a load that fails as a whole stops the test here; problems with single
    /// records are collected in run.Errors, which tests that expect them inspect themselves.
    /// </summary>
    private static void Load(SceneLoadRun run, RMSceneFileBuilder b)
    {
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
    }

    [Fact]
    public void The_first_reader_registered_for_a_kind_wins_over_the_engine_reader_and_the_registries_empty_at_load_end()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("m", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        var calls = new List<string>();
        RMDeserializer.RegisterComponentDeserializer("MeshRenderer", (r, n) => { calls.Add("app"); return null; });
        RMDeserializer.RegisterComponentDeserializer("MeshRenderer", (r, n) => { calls.Add("second"); return null; });
        RMDeserializer.RegisterShaderReplacement("Standard", null, null);
        Load(run, b);
        // Neither the second registration nor the engine's own reader ran: the list holds one
        // call, and the node has no MeshRenderer because the winning reader returned null.
        Assert.Equal(new[] { "app" }, calls);
        Assert.Null(run.Root!.GetComponent<MeshRenderer>());
        Assert.Empty(RMDeserializer.ComponentKinds);
        Assert.Empty(RMDeserializer.AssetKinds);
        // The lookup still yields a shader although the replacement registered above was null.
        Assert.NotNull(RMDeserializer.GetReplacedShader("Standard", out _));
    }

    [Fact]
    public void A_class_named_with_HV_registers_under_both_prefixes_and_other_classes_under_one_name()
    {
        // The class's own name comes first, followed by the name with HV exchanged for Qel; the
        // rest of the name is kept.
        Assert.Equal(new[] { "HVBillboard", "QelBillboard" }, RMDeserializer.KindNames(typeof(HVBillboard)));
        Assert.Equal(new[] { "HVPreserveLightmapUVs", "QelPreserveLightmapUVs" }, RMDeserializer.KindNames(typeof(HVPreserveLightmapUVs)));
        Assert.Equal(new[] { "MeshRenderer" }, RMDeserializer.KindNames(typeof(MeshRenderer)));

        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVBillboard"), new RMSerializedComponent("QelBillboard"),
            new RMSerializedComponent("HVScene"));
        var seen = new List<string>();
        // One registration by class serves both spellings, and r.type still holds the spelling
        // found in the file, which is how the list below tells them apart.
        RMDeserializer.RegisterComponentDeserializer<HVBillboard>((r, n) => { seen.Add(r.type); return null; });
        // Without this, the HVScene record would have no reader from the test; ignoring the kind
        // keeps run.Errors empty.
        RMDeserializer.IgnoreComponent<HVScene>();
        Load(run, b);
        Assert.Equal(new[] { "HVBillboard", "QelBillboard" }, seen);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Kinds_without_a_reader_are_reported_by_name_and_the_load_goes_on()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // MeshRenderer is a component kind, so as an asset it passes the name check but finds no
        // asset reader. That gives the "no deserializer" error instead of the "could not find
        // mapping" one.
        int wrongKind = b.AddAsset("asset", "MeshRenderer", Array.Empty<byte>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("Unknown"),
            new RMSerializedComponent("Texture2D"),
            new RMSerializedComponent("Kit", new[] { wrongKind }));
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            RMDeserializer.GetAssetWithHashForObject(r.assetHashes![0], n, (a, t) => { });
            return null;
        });
        Load(run, b);
        var errors = run.Errors.ToList();
        Assert.Contains(": ERROR could not find mapping for type 'Unknown'", errors);
        // A component record with the name of an asset kind draws no error that mentions the name,
        // unlike 'Unknown'.
        Assert.DoesNotContain(errors, e => e.Contains("'Texture2D'"));
        Assert.Contains(": ERROR no deserializer for 'MeshRenderer'", errors);
        Assert.Contains(errors, e => e.StartsWith(": ERROR asset not loaded: [RMSerializedAsset: 'asset' (MeshRenderer)"));
    }

    [Fact]
    public void With_textures_skipped_image_records_stay_unloaded_and_are_reported()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int tex = b.AddTexture("tex", RMSampleScene.Checker(8, 2, new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)));
        int mat = b.AddMaterial("m", "Standard", new[] { RMPayloadWriter.Texture("_MainTex", tex) });
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        // Set before the load, this leaves Texture2D without a reader. The material that refers to
        // the texture still loads and is bound, only with an empty _MainTex slot.
        RMDeserializer.SkipTextures = true;
        Load(run, b);
        Assert.Contains(": ERROR could not find mapping for type 'Texture2D'", run.Errors);
        var material = run.Root!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("m", material.Name);
        Assert.Null(material.GetTexture("_MainTex"));
    }

    [Fact]
    public void Bindings_run_in_the_order_asked_whether_the_asset_came_before_or_after()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("shared", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { mat }));
        b.AddNode("a", 1, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { mat }));
        var order = new List<string>();
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            // Both nodes ask before the material is registered, so the requests wait and then run
            // in the order asked, root before a. The request nested in a's binding finds the
            // material already there, which puts "late" at the end of the list.
            RMDeserializer.GetAssetWithHashForObject(r.assetHashes![0], n, (asset, target) =>
            {
                order.Add(((Node)target).Name + ":" + asset!.Name);
                if (((Node)target).Name == "a")
                    // Asked after registration: runs at once.
                    RMDeserializer.GetAssetWithHashForObject(r.assetHashes![0], n, (x, t) => order.Add("late"));
            });
            return null;
        });
        Load(run, b);
        Assert.Equal(new[] { "root:shared", "a:shared", "late" }, order);
    }

    /// <summary>
    /// Traces which of seven assets are wanted. The node names mat and engine_builtin_extra; the
    /// pass over the file then reaches mat, which adds before and after, and after adds
    /// lateDependency, five in all. The pass is already beyond before by the time mat adds it, so
    /// earlyDependency is not pulled in, and nothing refers to unused.
    /// </summary>
    [Fact]
    public void Dependencies_widen_the_load_set_in_one_forward_pass_and_skipped_records_never_bind()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        var png = RMSampleScene.Checker(4, 2, new Color32(1, 2, 3, 255), new Color32(4, 5, 6, 255));
        var texturePayload = b.AssetFor(b.AddTexture("unused", png)).data;
        int early = b.AddAsset("earlyDependency", "Texture2D", texturePayload);
        int before = b.AddAsset("before", "Texture2D", texturePayload, new[] { early });
        // The hashes are fixed ahead because the material must name two records that come later in
        // the file, one directly and one through the other.
        int materialHash = b.NextHash();
        int after = materialHash + 1, late = materialHash + 2;
        b.AddAssetWithHash(materialHash, "mat", "Material",
            RMPayloadWriter.Material(b.FormatVersion, "Standard", new[] { RMPayloadWriter.Texture("_MainTex", before) }), new[] { before, after });
        b.AddAssetWithHash(after, "after", "Texture2D", texturePayload, new[] { late });
        b.AddAssetWithHash(late, "lateDependency", "Texture2D", texturePayload);
        int extra = b.AddAsset("engine_builtin_extra", "Material", Array.Empty<byte>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { materialHash, extra }));
        var bound = new List<string>();
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            foreach (int h in r.assetHashes!) RMDeserializer.GetAssetWithHashForObject(h, n, (a, t) => bound.Add(a!.Name));
            return null;
        });
        Load(run, b);
        // engine_builtin_extra was asked for by the same reader, yet its binding does not run, and
        // its name is missing from the loaded assets below even though it counts among the 5.
        Assert.Equal(new[] { "mat" }, bound);
        Assert.Contains(run.World.Logs.Entries, e => e.Text == "Assets (total vs. load) 7 vs. 5");
        var names = RMDeserializer.LoadedAssets.Select(a => a.Name).ToList();
        // Assets load in file order and not in the order in which they were found to be needed, so
        // before comes ahead of the material that asked for it.
        Assert.Equal(new[] { "before", "mat", "after", "lateDependency" }, names);
        var material = Assert.IsType<Material>(RMDeserializer.LoadedAssets[1]);
        // The texture slot holds the very object loaded from the record, found by its hash, and
        // not a second copy.
        Assert.Same(RMDeserializer.LoadedAssets[0], material.GetTexture("_MainTex"));
    }

    [Fact]
    public void Builtin_records_resolve_from_the_resource_store_then_by_kind()
    {
        using var run = new SceneLoadRun();
        var stored = new Material(Shader.Find("Unlit/Color")) { Name = "Brick" };
        run.World.World.Resources.Register("Brick.mat", stored);
        var b = new RMSceneFileBuilder();
        // For a builtin record the payload is a UTF-8 path into the resource store. This one
        // matches by path although its name does not; the next has a path that leads nowhere and
        // is found by its name, Brick.
        int byPath = b.AddAsset("ignored", "Material", "Brick.mat"u8.ToArray(), builtin: true);
        int byName = b.AddAsset("Brick", "Material", "no/such/path"u8.ToArray(), builtin: true);
        int fallback = b.AddAsset("Default-Material", "Material", Array.Empty<byte>(), builtin: true);
        int shader = b.AddAsset("Legacy Shaders/Diffuse", "Shader", Array.Empty<byte>(), builtin: true);
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { byPath, byName, fallback, shader }));
        var bound = new List<EngineObject?>();
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            foreach (int h in r.assetHashes!) RMDeserializer.GetAssetWithHashForObject(h, n, (a, t) => bound.Add(a));
            return null;
        });
        Load(run, b);
        // The list follows the order of the hashes in the Kit record: path, name, fallback,
        // shader.
        Assert.Same(stored, bound[0]);
        Assert.Same(stored, bound[1]);
        var standard = Assert.IsAssignableFrom<Material>(bound[2]);
        // Default-Material is not in the store, so a material is supplied for its kind, and it
        // must not be the stored Brick.
        Assert.NotSame(stored, standard);
        // Removing the prefix lets the shader's name pass with or without "Legacy Shaders/".
        Assert.Equal("Diffuse", ((Shader)bound[3]!).Name.Replace("Legacy Shaders/", ""));
    }

    /// <summary>
    /// The renaming is a list of known names and not a plain change of prefix: "Reflective
    /// Specular" becomes "Reflective/Specular", with a slash for the space. Names outside the list,
    /// such as Qelvane/Other, come back unchanged.
    /// </summary>
    public static TheoryData<string, string> Renames => new()
    {
        { "Qelvane/Diffuse", "Legacy Shaders/Diffuse" },
        { "Qelvane/Specular", "Legacy Shaders/Specular" },
        { "Qelvane/Bumped Specular", "Legacy Shaders/Bumped Specular" },
        { "Qelvane/Reflective Specular", "Legacy Shaders/Reflective/Specular" },
        { "Qelvane/Reflective Bumped Specular", "Legacy Shaders/Reflective/Bumped Specular" },
        { "Qelvane/Transparent/Diffuse", "Legacy Shaders/Transparent/Diffuse" },
        { "Qelvane/Transparent/Bumped Specular", "Legacy Shaders/Transparent/Bumped Specular" },
        { "Qelvane/Other", "Qelvane/Other" },
        { "Standard", "Standard" },
    };

    [Theory]
    [MemberData(nameof(Renames))]
    public void Builtin_shader_renames(string name, string expected) => Assert.Equal(expected, RMDeserializer.GetReplacedShaderByName(name));

    [Fact]
    public void A_registered_replacement_wins_its_processor_runs_on_the_material_and_roughness_setup_means_Standard()
    {
        using var run = new SceneLoadRun();
        var replacement = new Shader("Test/Replacement", 2000);
        var second = new Shader("Test/Second", 2000);
        var processed = new List<string>();
        var b = new RMSceneFileBuilder();
        int a = b.AddMaterial("a", "Qelvane/Diffuse", Array.Empty<RMPayloadWriter.MaterialProperty>());
        int r = b.AddMaterial("r", "Standard (Roughness setup)", Array.Empty<RMPayloadWriter.MaterialProperty>());
        int plain = b.AddMaterial("plain", "Unlit/Color", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshRenderer", new[] { a, r, plain },
            RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        RMDeserializer.RegisterShaderReplacement("Qelvane/Diffuse", replacement, m => processed.Add(m.Name));
        // A second replacement for the same name has no effect, neither its shader nor its
        // processor, just as with component readers.
        RMDeserializer.RegisterShaderReplacement("Qelvane/Diffuse", second, m => processed.Add("second"));
        // Registered for "Standard" only, yet it also catches the material saved with "Standard
        // (Roughness setup)", because that name is treated as Standard before the lookup.
        RMDeserializer.RegisterShaderReplacement("Standard", second, m => processed.Add("standard:" + m.Name));
        Load(run, b);
        var materials = run.Root!.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(replacement, materials[0]!.Shader);
        Assert.Same(second, materials[1]!.Shader);
        Assert.Equal("Unlit/Color", materials[2]!.Shader.Name);
        // Each processor ran once, on the material whose shader was replaced; plain has no
        // replacement and reached none.
        Assert.Equal(new[] { "a", "standard:r" }, processed);
    }

    /// <summary>
    /// The colour is scaled until its largest channel is 255, and the alpha keeps a quarter of that
    /// channel, with fractions dropped. For (64, 128, 32) the largest is 128: red is 64 / 128 * 255
    /// = 127.5, stored as 127, blue is 63.75, stored as 63, and alpha is 128 / 4 = 32. Black has no
    /// largest channel to divide by and must give zeros throughout.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255, 0, 0, 63)]
    [InlineData(0, 0, 0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255, 255, 63)]
    [InlineData(64, 128, 32, 127, 255, 63, 32)]
    public void Rgbm_encoding(byte r, byte g, byte b, byte er, byte eg, byte eb, byte ea) =>
        Assert.Equal(new Color32(er, eg, eb, ea), RMDeserializer.ByteToRgbm(r, g, b, 8f, 2));
}
