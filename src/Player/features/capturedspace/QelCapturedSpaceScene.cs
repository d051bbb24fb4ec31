/*
 * Builds the scene once the player API is ready and holds the state that the fades work on. Awake
 * creates the two viewer spheres with their materials; the start routine then waits for the API,
 * runs Load and registers for callbacks only if the whole build succeeded. Load reads the model
 * and the sweeps in the file's own axes, where z is height, turns them to Y up, and drops each
 * hotspot to the floor by a ray against the model's colliders. Problems found in the input go
 * through Fail and end the build, and OnDestroy releases the textures, meshes and materials
 * created here.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Qelvane;

/// <summary>
/// Turns an exported captured space (a textured OBJ model and a sweep JSON) into a player scene: the model, an ego
/// hotspot on the floor at every sweep and a scene root with its layouts. In the Ego context it shows the sweep's
/// panorama on a sphere around the camera, fading with the camera's moves and crossfading between sweeps, while the
/// model shows an occluder material.
/// </summary>
public partial class QelCapturedSpaceScene : Behaviour, IQelApiCallback
{
    /// <summary>One sweep: where viewer 0 stands and how it is turned there, its hotspot and its two images.</summary>
    public class Pano
    {
        /// <summary>
        /// World rotation for the viewer, with the turn to Y up included.
        /// </summary>
        public Quaternion rotation;
        /// <summary>
        /// Position in the file's axes with x negated, before the turn to Y up; it is valid as a
        /// local position under the "panos" node.
        /// </summary>
        public Vector3 position;
        public HVEgoTrigger? trigger;
        public string imageAPath = "";
        public string imageBPath = "";
    }

    QelMaterialMapping? _meshMapping;
    Material? _occludeeMaterial;
    /// <summary>
    /// True from the end of a fade-in, when the occluder goes on, until another context is entered.
    /// </summary>
    bool _needsToRestoreMaterials;
    /// <summary>
    /// Filled only by loadObjFile and owned by this component; the three arrays stay empty when
    /// objFile supplies the model.
    /// </summary>
    Texture2D[] _loadedTextures = [];
    Mesh[] _loadedMeshs = [];
    Material[] _loadedMaterials = [];
    readonly Node?[] _viewerPanos = new Node?[2];
    /// <summary>
    /// Belongs to viewer 0, despite the 1 in its name.
    /// </summary>
    HVTrackCamera? _viewerPano1Track;
    /// <summary>
    /// Viewer j uses slots 2j and 2j + 1 here and in the textures, so viewer 1 has 2 and 3.
    /// </summary>
    readonly Material?[] _viewerPanoMats = new Material?[4];
    readonly Texture2D?[] _viewerPanoTexes = new Texture2D?[4];
    Dictionary<string, Pano> _panoById = new(StringComparer.Ordinal);
    bool _viewingPano;
    /// <summary>
    /// The sweep chosen last, which may be set before any panorama is visible; the two paths below
    /// name the images viewer 0 was last given.
    /// </summary>
    string? _activePano;
    string? _activePanoPathA, _activePanoPathB;
    Transform? _transform;
    Node? _node;

    /// <summary>
    /// Needed even when objFile is set, because the sweeps and their images come from this file's
    /// folder.
    /// </summary>
    public string? jsonPath;
    /// <summary>
    /// Instantiated as the model when set; otherwise "model.obj" is read from the folder of the
    /// sweep file.
    /// </summary>
    public Node? objFile;

    /// <summary>Whether the whole scene was built; a failed build does not listen.</summary>
    public bool loaded { get; private set; }

    const float k_FloorRayLength = 15f;
    const float k_FloorLift = 0.02f;

    public IReadOnlyDictionary<string, Pano> panos => _panoById;
    public Node? viewer(int index) => _viewerPanos[index];
    public Material? viewerMaterial(int index) => _viewerPanoMats[index];
    public string? activePano => _activePano;
    public bool viewingPano => _viewingPano;
    public bool needsToRestoreMaterials => _needsToRestoreMaterials;

    protected override void Awake()
    {
        _node = Node;
        _transform = Transform;
        // Must come first: the shaders and the viewer template looked up below are registered
        // here.
        CapturedSpaceResources.EnsureRegistered();
        _occludeeMaterial = new Material(Shader.Find(CapturedSpaceResources.k_OccludeShader) ?? ShaderRegistry.Standard) { Name = "CapturedSpaceOccluder" };
        var panoShader = Shader.Find(CapturedSpaceResources.k_PanoShader) ?? ShaderRegistry.Standard;
        var template = World.Current.Resources.GetTemplate(CapturedSpaceResources.k_ViewerTemplate);
        for (var j = 0; j < 2; j++)
        {
            var viewerNode = template != null ? ruvamo.runtime.RMFactory.InstantiateNode(template) : new Node();
            viewerNode.Name = "viewer" + j;
            viewerNode.Transform.SetParent(_transform, false);
            var a = ViewerMaterial(viewerNode.Name + "_A", panoShader, j);
            var b = ViewerMaterial(viewerNode.Name + "_B", panoShader, j);
            // The order matters: the first material covers the left half of the sphere, the second
            // the right half.
            QelUtil.AddSingleComponent<MeshRenderer>(viewerNode).SharedMaterials = [a, b];
            viewerNode.SetActive(false);
            var track = viewerNode.AddComponent<HVTrackCamera>();
            _viewerPanos[j] = viewerNode;
            _viewerPanoMats[2 * j] = a;
            _viewerPanoMats[2 * j + 1] = b;
            _viewerPanoTexes[2 * j] = (Texture2D)a.MainTexture!;
            _viewerPanoTexes[2 * j + 1] = (Texture2D)b.MainTexture!;
            if (j == 0) _viewerPano1Track = track;
        }
        // Slightly smaller, so the outgoing panorama lies inside the current one when both stand
        // at the same place.
        _viewerPanos[1]!.Transform.LocalScale *= 0.99f;
        if (_viewerPano1Track != null) _viewerPano1Track.Enabled = false;
    }

    /// <summary>
    /// Viewer 1 passes an offset of 1 and so draws after viewer 0, which lets it fade out over the
    /// new panorama. Clamping keeps the opposite image edge from bleeding in at the seams between
    /// the halves.
    /// </summary>
    static Material ViewerMaterial(string name, Shader shader, int queueOffset)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false) { Name = name, WrapMode = TextureWrapMode.Clamp };
        var material = new Material(shader) { Name = name, MainTexture = texture, Color = Color.White };
        material.RenderQueue = shader.RenderQueue + queueOffset;
        return material;
    }

    protected override IEnumerator? StartRoutine() => StartUp();

    IEnumerator StartUp()
    {
        // Waits at least one frame, even if the API is ready already.
        do yield return null;
        while (!QelApi.isReady);
        try
        {
            Load();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Load sets its flag as its last step, so an exception leaves it false and no
            // callbacks are registered below.
            Fail("the captured space could not be built: " + e.Message);
        }
        yield return null;
        if (loaded) QelApi.sharedApi?.RegisterEventListener(this);
    }

    protected override void OnDestroy()
    {
        // Unregistering comes first, so that no callback works with the materials and textures
        // destroyed next.
        QelApi.sharedApi?.UnregisterEventListener(this);
        foreach (var t in _loadedTextures) DestroyImmediate(t);
        foreach (var m in _loadedMeshs) DestroyImmediate(m);
        foreach (var m in _loadedMaterials) DestroyImmediate(m);
        foreach (var m in _viewerPanoMats) DestroyImmediate(m);
        foreach (var t in _viewerPanoTexes) DestroyImmediate(t);
        DestroyImmediate(_occludeeMaterial);
    }

    /// <summary>
    /// Logs the message and reports it as a load error, but does not throw: the caller has to
    /// return by itself.
    /// </summary>
    void Fail(string message)
    {
        Qel.LogError(message, this);
        QelApi.DidReceiveError(QelApi.Error.LOAD_ERROR, message);
    }

    /// <summary>
    /// Negating x and w gives the same rotation as negating y and z, which mirrors it along x to
    /// match the negated x of the positions. The right-hand factors act first: for the input (0, 0,
    /// 0, 1), forward +Z becomes -Z by the half turn and then +Y, while up +Y becomes +Z, the
    /// file's height axis.
    /// </summary>
    public static Quaternion convertWorkshopQuaternion(Vector4 e) =>
        new Quaternion(-e.X, e.Y, e.Z, -e.W) * Rx(90f) * Ry(180f);

    static Quaternion Rx(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    static Quaternion Ry(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    // ---- building ----

    public void Load()
    {
        loaded = false;
        if (string.IsNullOrEmpty(jsonPath))
        {
            Fail("the captured space has no sweep file");
            return;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(jsonPath)) ?? "";
        var pois = new Node("pois");
        pois.Transform.SetParent(_transform, true);
        _panoById = new Dictionary<string, Pano>(StringComparer.Ordinal);

        Node? model = objFile != null ? ruvamo.runtime.RMFactory.InstantiateNode(objFile) : loadObjFile(folder);
        // loadObjFile has reported its failure already.
        if (model == null) return;
        model.Name = "model";
        _meshMapping = model.AddComponent<QelMaterialMapping>();
        _meshMapping.storeMaterialsForRenderers();
        model.Transform.SetParent(_transform, true);

        var modelShader = Shader.Find(CapturedSpaceResources.k_ModelShader);
        foreach (var part in ruvamo.runtime.RMNodes.GetChilds(model))
        {
            part.Name = PartName(part.Name);
            // The floor rays further down need these colliders.
            QelCollisionManager.AddMeshCollider(part);
            var material = part.GetComponent<Renderer>()?.SharedMaterial;
            if (material != null && modelShader != null) material.Shader = modelShader;
        }

        if (!TryReadSweeps(jsonPath, out var sweeps, out var error))
        {
            Fail("the sweep file cannot be read: " + error);
            return;
        }
        var hotspots = new List<Node>();
        foreach (var sweep in sweeps)
        {
            if (!TryReadSweep(sweep, folder, out var id, out var pano, out var hotspotRotation, out error))
            {
                Fail("the sweep file cannot be used: " + error);
                return;
            }
            // Ids compare by exact case; a repeated one ends the build, as callbacks look a sweep
            // up by its id.
            if (!_panoById.TryAdd(id, pano))
            {
                Fail("the sweep file cannot be used: two sweeps have the id '" + id + "'");
                return;
            }
            var node = new Node(id);
            // The pose is set in world space and kept on parenting while "pois" is still unturned,
            // so the later turn carries all hotspots along.
            node.Transform.Position = pano.position;
            node.Transform.Rotation = hotspotRotation;
            node.Transform.SetParent(pois.Transform, true);
            hotspots.Add(node);
            var trigger = node.AddComponent<HVEgoTrigger>();
            pano.trigger = trigger;
            // Stays off while the scene is being built; all triggers are enabled together at the
            // end.
            trigger.Enabled = false;
            trigger.enableScreenButton = true;
            trigger.customButtonTexture = QelTrigger.defaultDecalTexture;
            trigger.fixScreenButton = true;
            trigger.customColor = new Color(1f, 1f, 1f, 1f);
            trigger.buttonAlpha = 0.2f;
            trigger.buttonSize = 0.5f;
            trigger.overrideStyle = true;
            trigger.billboardAxis = HVBillboard.Axis.right;
        }

        // A quarter turn brings the file's z axis up: a sweep at (1, 2, 3) is stored as (-1, 2, 3)
        // and ends at (-1, 3, -2) when the root is at the origin.
        model.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        pois.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var panosNode = new Node("panos");
        panosNode.Transform.SetParent(_transform, true);
        foreach (var viewerNode in _viewerPanos) viewerNode?.Transform.SetParent(panosNode.Transform, true);
        panosNode.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);

        // Detaching the hotspots keeps their turned places while "pois" goes back to no rotation;
        // the loop below attaches them again.
        foreach (var node in hotspots) node.Transform.SetParent(null, true);
        pois.Transform.EulerAngles = Vector3.Zero;
        var touchable = LayerMask.NameToLayer(Qel.k_TouchableLayerName);
        var mask = QelApi.Layers.CreateExclusiveMask(touchable >= 0 ? [touchable] : []);
        foreach (var node in hotspots)
        {
            node.Transform.SetParent(pois.Transform, true);
            // Only the yaw is kept, so the hotspot stands upright whatever the tilt of the camera.
            node.Transform.EulerAngles = new Vector3(0f, node.Transform.EulerAngles.Y, 0f);
            // The height of the sweep's camera, taken before the hotspot is moved to the floor.
            var height = node.Transform.Position.Y;
            if (touchable >= 0) node.Layer = touchable;
            var eyeHeight = 0f;
            if (World.Current.Physics.Raycast(new Ray(node.Transform.Position, -Vector3.UnitY), out var hit, k_FloorRayLength, mask))
            {
                node.Transform.Position = hit.Point + new Vector3(0f, k_FloorLift, 0f);
                // With the camera at 1.6 and the floor at 0, the hotspot goes to 0.02 and the eye
                // height is 1.58. If the ray hits nothing within its length, the hotspot stays at
                // camera height and the eye height is 0.
                eyeHeight = MathF.Abs(height - node.Transform.Position.Y);
            }
            var trigger = node.GetComponent<HVEgoTrigger>()!;
            trigger.eyeHeight = eyeHeight;
            trigger.buttonOffset = new Vector3(0f, -eyeHeight, 0f);
        }

        var scene = _node!.AddComponent<HVScene>();
        scene.resourceType = QelResourceType.CAPTURED_SPACE_JSON;
        scene.enableOnTable = true;
        scene.enableEgo = true;
        scene.gazeSize = 0.5f;
        // Each layout holds one visibility, matching the single group "pois": the hotspots are
        // hidden only in "ontable-default".
        scene.layouts =
        [
            Layout("root", true), Layout("ego-default", true), Layout("ontable-default", false), Layout("touch-default", true),
        ];
        scene.groups = [pois];
        scene.CalculateBounds(true, true, false);
        scene.Initialize(true);
        scene.FixExtensBelowZero();
        scene.CenterScene();
        // This and the two camera limits below scale the value found at that point, so they depend
        // on the scene calls above having run.
        scene.cameraStartDistance *= 0.5f;
        scene.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS;
        scene.cameraPanAreaFactor = 2f;
        scene.defaultScaleForProjection = 7f;
        scene.defaultRotationForProjection = 90f;
        scene.cameraMinimumDistance *= 0.3f;
        scene.cameraMaximumDistance *= 0.7f;
        var triggers = new List<QelTrigger?>();
        triggers.AddRange(_node.GetComponents<QelTrigger>());
        // The root's own triggers were added in the line above, so they are filtered out here and
        // stay first in the list.
        triggers.AddRange(_node.GetComponentsInChildren<QelTrigger>(false).Where(t => t.Node != _node));
        foreach (var trigger in triggers) trigger!.Enabled = true;
        scene.triggers = triggers.Distinct().ToArray();
        // Set last, so every early return above leaves the scene unregistered.
        loaded = true;
    }

    static QelSceneGroupLayout Layout(string name, bool visible) => new(name) { visiblities = [visible] };

    /// <summary>The part before the first "_", without "chunk" and then without "mirror".</summary>
    internal static string PartName(string name)
    {
        // For example "chunk003_mirror" gives "003". Names that differ only after the first "_"
        // end up equal, and "chunk_003" gives an empty name.
        var cut = name.IndexOf('_');
        var head = cut >= 0 ? name[..cut] : name;
        return head.Replace("chunk", "").Replace("mirror", "");
    }

    /// <summary>The model of the export folder: its images, then "model.obj" with "model.mtl".</summary>
    public Node? loadObjFile(string folder)
    {
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        // A local list that hides the property of the same name; it also keeps textures reachable
        // for cleanup if reading stops halfway.
        var loaded = new List<Texture2D>();
        try
        {
            foreach (var file in Directory.GetFiles(folder, "model*.*"))
            {
                // The extension is compared by exact case, so "model.JPG" is skipped.
                if (!file.EndsWith(".jpg", StringComparison.Ordinal) && !file.EndsWith(".png", StringComparison.Ordinal)) continue;
                var name = Path.GetFileName(file);
                var texture = new Texture2D(2, 2, TextureFormat.RGBA32, true) { Name = name };
                // Registered before decoding: an image that cannot be decoded leaves its 2 by 2
                // texture under that name.
                textures[name] = texture;
                loaded.Add(texture);
                var image = ImageDecoder.DecodeFile(file);
                if (image.Ok) ImageDecoder.Upload(image, texture);
            }
            // Stored before the model files are read, so that OnDestroy can release the textures
            // even if the import throws.
            _loadedTextures = loaded.ToArray();
            var obj = File.ReadAllText(Path.Combine(folder, "model.obj"));
            var mtl = File.ReadAllText(Path.Combine(folder, "model.mtl"));
            var importer = new ObjImporter { ShaderOverride = Shader.Find(CapturedSpaceResources.k_ModelShader) };
            var root = importer.Import(obj, mtl, textures, rightHanded: true);
            importer.ShaderOverride = null;
            // The created objects are copied out before the importer's lists are cleared; from
            // here on this component owns them.
            _loadedMeshs = importer.CreatedMeshes.ToArray();
            _loadedMaterials = importer.CreatedMaterials.ToArray();
            importer.ClearCreated();
            return root;
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            _loadedTextures = loaded.ToArray();
            Fail("the model of the captured space cannot be read: " + e.Message);
            return null;
        }
    }

    static bool TryReadSweeps(string path, out List<JsonElement> sweeps, out string error)
    {
        sweeps = [];
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no file " + path;
                return false;
            }
            // The length is checked before the text is read, so an oversized file is never loaded
            // into memory.
            if (info.Length > FeatureJson.MaxLength)
            {
                error = "the file is too large";
                return false;
            }
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "it is not a list of sweeps";
                return false;
            }
            // The document is disposed on return, so each element is cloned and the list is filled
            // before that.
            sweeps = document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Checks one sweep and converts it. On false only the error is meaningful; the other outputs
    /// may be partly filled.
    /// </summary>
    static bool TryReadSweep(JsonElement sweep, string folder, out string id, out Pano pano, out Quaternion hotspotRotation, out string error)
    {
        id = "";
        pano = new Pano();
        hotspotRotation = Quaternion.Identity;
        if (sweep.ValueKind != JsonValueKind.Object || !sweep.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String)
        {
            error = "a sweep has no \"id\"";
            return false;
        }
        id = idElement.GetString()!;
        // The id names image files beside the sweep file; it may not lead anywhere else.
        if (id.Length == 0 || id.IndexOfAny(['/', '\\', '\0']) >= 0 || id.Contains("..", StringComparison.Ordinal))
        {
            error = "the sweep id '" + id + "' is not a plain name";
            return false;
        }
        if (!TryVector(sweep, "pano_position", false, out var position))
        {
            error = "sweep '" + id + "' has no \"pano_position\" with x, y and z";
            return false;
        }
        if (!TryVector(sweep, "pano_quaternion", true, out var quaternion))
        {
            error = "sweep '" + id + "' has no \"pano_quaternion\" with x, y, z and w";
            return false;
        }
        var p = new Vector3(-position.X, position.Y, position.Z);
        var q = convertWorkshopQuaternion(quaternion);
        // The letters cross over: the "_b" image goes to the first material slot and the "_a"
        // image to the second.
        var imageA = QelDeserializer.ResolveInFolder(folder, id + "_b.jpg");
        var imageB = QelDeserializer.ResolveInFolder(folder, id + "_a.jpg");
        if (imageA == null || imageB == null)
        {
            error = "the images of sweep '" + id + "' lead out of the folder " + folder;
            return false;
        }
        pano.imageAPath = imageA;
        pano.imageBPath = imageB;
        pano.position = p;
        // Read from the right: a quarter turn of the sphere about its own vertical axis, then the
        // sweep's rotation, then the turn to Y up.
        pano.rotation = Rx(-90f) * q * Ry(-90f);
        // An optional camera rotation replaces only the hotspot's facing, as the panorama's
        // rotation is already set. If it is missing or malformed, the panorama's quaternion is
        // used without an error.
        if (sweep.TryGetProperty("metadata", out var metadata) && metadata.ValueKind == JsonValueKind.Object &&
            metadata.TryGetProperty("camera_quaternion", out _) && TryVector(metadata, "camera_quaternion", true, out var camera))
            q = convertWorkshopQuaternion(camera);
        // Has no turn to Y up, because the hotspot still gets it from "pois".
        hotspotRotation = q;
        error = "";
        return true;
    }

    static bool TryVector(JsonElement owner, string key, bool withW, out Vector4 value)
    {
        value = default;
        if (!owner.TryGetProperty(key, out var o) || o.ValueKind != JsonValueKind.Object) return false;
        if (!TryNumber(o, "x", out var x) || !TryNumber(o, "y", out var y) || !TryNumber(o, "z", out var z)) return false;
        // Stays 0 when no w is asked for, as with positions.
        var w = 0f;
        if (withW && !TryNumber(o, "w", out w)) return false;
        value = new Vector4(x, y, z, w);
        return true;
    }

    static bool TryNumber(JsonElement o, string key, out float value)
    {
        value = 0f;
        if (!o.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) return false;
        value = (float)d;
        // The check follows the cast, because a number such as 1e39 fits a double but becomes
        // infinity as a float and must be rejected.
        return float.IsFinite(value);
    }
}
