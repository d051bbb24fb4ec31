using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "skinned" view: a yellow unlit bar 0.6 wide from y = -2 to y = 2, skinned to two bones at the origin: its
/// lower half follows the first bone, its upper half the second, and the middle row both by half. The second bone
/// turns 30 degrees about z in every frame, so after three frames the upper half lies along -x. The camera at
/// z = -6 looks along +z.
/// </summary>
public static class SkinnedScene
{
    public const float DegreesPerFrame = 30f;

    public static void Build(World world)
    {
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -6);

        var root = new Node("Root Bone");
        var tip = new Node("Tip Bone");
        tip.Transform.SetParent(root.Transform, keepWorld: false);

        const int rows = 9;
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            float y = -2f + 4f * r / (rows - 1);
            float upper = y > 0.01f ? 1f : y < -0.01f ? 0f : 0.5f;
            foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            {
                vertices.Add(new Vector3(x, y, 0));
                weights.Add(new BoneWeight { BoneIndex0 = 0, Weight0 = 1f - upper, BoneIndex1 = 1, Weight1 = upper });
            }
            if (r == 0) continue;
            int a = (r - 1) * 2, b = a + 1, c = a + 2, d = a + 3;
            // Clockwise seen from the camera (from -z).
            triangles.AddRange([a, c, b, b, c, d]);
        }
        var mesh = new Mesh { Name = "Bar", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.BoneWeights = weights.ToArray();
        mesh.BindPoses = [root.Transform.WorldToLocalMatrix, tip.Transform.WorldToLocalMatrix];
        mesh.RecalculateNormals();

        var body = new Node("Bar");
        SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [root.Transform, tip.Transform];
        skin.RootBone = root.Transform;
        skin.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Yellow };
        // The body's own node is elsewhere: the bones alone place the skin.
        body.Transform.Position = new Vector3(3, 3, 0);
        tip.AddComponent<TurnEachFrame>();
    }

    public sealed class TurnEachFrame : Behaviour
    {
        protected override void Update() =>
            Transform.LocalRotation = QuaternionUtil.Euler(0, 0, DegreesPerFrame * Node.World.Time.FrameCount);
    }
}
