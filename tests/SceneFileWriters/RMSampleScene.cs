/*
 * Assembles a small demonstration scene in a file builder and returns the builder, leaving the
 * output to the caller. Build works from the bottom up: textures give the ids that materials need,
 * materials and meshes give the ids that node components need, and each parent node is added
 * before its children. Component payloads come from RMPayloadWriter, and Checker draws the texture
 * images. All values are constants, so a change to any of them, or to the order of the calls, can
 * make the result differ from the shipped files.
 */
using System.Numerics;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// The small sample scene that ships with the desktop host: a textured crate on a floor, lit by a sun and a
/// lamp, under one root node. Built with the writers, so a test can rebuild it and compare it with the files shipped.
/// </summary>
public static class RMSampleScene
{
    public const string FileName = "sample.hv3d";

    public static RMSceneFileBuilder Build()
    {
        // The same version goes to the builder and to every version-dependent payload, so the
        // gated fields match the format of the file.
        int version = RMFormatVersion.Latest;
        var b = new RMSceneFileBuilder(version);

        int checker = b.AddTexture("checker", Checker(64, 8, new Color32(230, 230, 230, 255), new Color32(90, 110, 140, 255)),
            Checker(32, 4, new Color32(230, 230, 230, 255), new Color32(90, 110, 140, 255)));
        int wood = b.AddTexture("crate", Checker(32, 4, new Color32(200, 150, 90, 255), new Color32(150, 100, 50, 255)),
            Checker(16, 2, new Color32(200, 150, 90, 255), new Color32(150, 100, 50, 255)));
        // The tiling of (4, 4) repeats the checker four times along each texture axis; the crate's
        // texture keeps the default of one.
        int floorMaterial = b.AddMaterial("Floor", "Standard", new[]
        {
            RMPayloadWriter.Colour("_Color", Color.White),
            RMPayloadWriter.Texture("_MainTex", checker, Vector2.Zero, new Vector2(4, 4)),
            RMPayloadWriter.Float("_Glossiness", 0.2f),
        });
        int crateMaterial = b.AddMaterial("Crate", "Standard", new[]
        {
            RMPayloadWriter.Colour("_Color", new Color(1f, 0.95f, 0.9f, 1f)),
            RMPayloadWriter.Texture("_MainTex", wood),
            RMPayloadWriter.Float("_Glossiness", 0.4f),
        });
        int floorMesh = b.AddMesh("FloorMesh", RMSceneFileBuilder.Grid("FloorMesh", 8, 8, 8f, 8f));
        int crateMesh = b.AddMesh("CrateMesh", RMSceneFileBuilder.Box("CrateMesh", Vector3.One));

        // The root passes 0 where the other nodes pass the id of their parent.
        int root = b.AddNode("SampleScene", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Floor", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", new[] { floorMesh }),
            new RMSerializedComponent("MeshRenderer", new[] { floorMaterial }, RMPayloadWriter.MeshRenderer(version)),
            new RMSerializedComponent("BoxCollider", null, RMPayloadWriter.BoxCollider(version, Vector3.Zero, new Vector3(8f, 0.01f, 8f))));
        // The collider is a unit cube around the node's origin, so a height of 0.5 puts its
        // underside at 0, the level of the floor node.
        int crate = b.AddNode("Crate", root, new Vector3(0f, 0.5f, 0f), new Vector3(0f, 30f, 0f), null,
            new RMSerializedComponent("MeshFilter", new[] { crateMesh }),
            new RMSerializedComponent("MeshRenderer", new[] { crateMaterial }, RMPayloadWriter.MeshRenderer(version)),
            new RMSerializedComponent("BoxCollider", null, RMPayloadWriter.BoxCollider(version, Vector3.Zero, Vector3.One)));
        // A child of the crate, so its values are relative to it: at half scale the cube reaches
        // 0.25 below its centre, and 0.75 - 0.25 = 0.5 is the crate's top. Its turn of 15 degrees
        // adds to the crate's 30.
        b.AddNode("SmallCrate", crate, new Vector3(0f, 0.75f, 0f), new Vector3(0f, 15f, 0f), new Vector3(0.5f, 0.5f, 0.5f),
            new RMSerializedComponent("MeshFilter", new[] { crateMesh }),
            new RMSerializedComponent("MeshRenderer", new[] { crateMaterial }, RMPayloadWriter.MeshRenderer(version)));
        b.AddNode("Sun", root, new Vector3(0f, 5f, 0f), new Vector3(50f, -30f, 0f), null,
            new RMSerializedComponent("Light", null, RMPayloadWriter.Light(version, LightType.Directional, new Color(1f, 0.96f, 0.9f, 1f), 0.5f,
                shadows: LightShadows.Soft)));
        b.AddNode("Lamp", root, new Vector3(2f, 2.5f, -1.5f), Vector3.Zero, null,
            new RMSerializedComponent("Light", null, RMPayloadWriter.Light(version, LightType.Point, new Color(1f, 0.85f, 0.6f, 1f), 0.4f, range: 8f)));
        // The scene root record an authored scene carries: where the orbit camera starts and how far it may go.
        var bounds = new Bounds(new Vector3(0f, 0.6f, 0f), new Vector3(8f, 1.3f, 8f));
        var sceneRoot = new Qelvane.HVScenePayload
        {
            interactiveBounds = bounds,
            renderedBounds = bounds,
            cameraStartDistance = 7f,
            cameraMinimumDistance = 2.5f,
            cameraMaximumDistance = 16f,
            cameraStartPitch = 25f,
            cameraStartYaw = 35f,
        };
        // The values are serialized at this call, so they must be set before it. The record goes
        // on the root node, whose id was kept for this.
        b.AddComponent(root, new RMSerializedComponent("HVScene", null, sceneRoot.ToBytes(version)));
        return b;
    }

    /// <summary>A square checkerboard as PNG bytes.</summary>
    public static byte[] Checker(int size, int cells, Color32 a, Color32 b)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGB24, mipChain: false);
        var pixels = new Color32[size * size];
        // Integer division gives the square's side in pixels, 8 for size 64 and 8 cells. The
        // minimum of 1 prevents a division by zero below when there are more cells than pixels. An
        // uneven division changes the number of squares: size 10 with 4 cells gives a side of 2
        // and 5 squares across.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
        texture.SetPixels32(pixels);
        texture.Apply(false);
        var png = texture.EncodeToPNG();
        // The texture is only a means of encoding, so it is destroyed once the PNG bytes have been
        // taken from it.
        EngineObject.DestroyImmediate(texture);
        return png;
    }
}
