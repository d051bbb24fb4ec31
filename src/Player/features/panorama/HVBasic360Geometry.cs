/*
 * Swaps the panorama shown around the viewer and handles zooming, key turning and hotspot taps.
 * changeStop is the entry point: it activates the sphere or the cube, loads the images through
 * LoadImage, restarts the routine that triggers the centre hotspot and rebuilds the hotspots.
 * Update applies wheel and keys first, then turns a new tap into a ray and hands a hit to the
 * hotspot's RequestTransition. Textures sit in static state shared between instances: a cache
 * keyed by path when the manager's cacheOldTextures is set, otherwise named slots whose old
 * texture is destroyed on reuse. OnEnable fetches the sphere's material, so it has to run before
 * changeStop.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Shows a panorama stop around the viewer on a sphere or a cube, places the camera at the centre and builds the
/// stop's hotspots. Images come from files, into a process-wide cache or into seven reused textures.
/// </summary>
public partial class HVBasic360Geometry : Behaviour
{
    public Node? basic360SphereGO;
    public Node? basic360CubeGO;
    public Node? hotspotTemplate;
    public HVEgoTrigger? cameraEgoTrigger;
    /// <summary>
    /// changeStop writes the face images straight into these six materials, so they must be the
    /// ones the cube's renderers draw with.
    /// </summary>
    public Material? frontMat, rightMat, backMat, leftMat, upMat, downMat;
    public Material? sphereMaterial;
    /// <summary>
    /// Owned by drawHotspots, which destroys these nodes and puts a new list here for each stop.
    /// </summary>
    public List<Node> currentHotspots = [];

    const float k_HotspotScale = 0.05f;
    /// <summary>
    /// Ample reach from the centre: a hotspot lies at most about 2.12 local units away (1.5
    /// sideways and 1.5 up).
    /// </summary>
    const float k_TapDistance = 100f;

    protected override void OnEnable()
    {
        var renderer = basic360SphereGO?.GetComponent<Renderer>();
        if (renderer != null) sphereMaterial = renderer.Material;
        // The event is static, so OnDisable must take the handler off again or a disabled panorama
        // would go on zooming.
        QelInputManager.OnScale += OnPinch;
    }

    protected override void OnDisable() => QelInputManager.OnScale -= OnPinch;

    // ---- zoom and turn ----

    /// <summary>The narrowest and widest view of the panorama, in degrees of vertical field of view.</summary>
    public const float k_MinFieldOfView = 25f, k_MaxFieldOfView = 90f;
    const float k_DegreesPerPinch = 0.1f;
    const float k_DegreesPerWheelNotch = 5f;
    // A held arrow key turns the view like a drag of this many pixels a frame: past the hand-over to touch steering.
    const float k_KeyDrag = 30f;

    /// <summary>Spreading the fingers (a negative magnitude) narrows the view: the panorama comes closer.</summary>
    void OnPinch(float magnitude) => Zoom(magnitude * k_DegreesPerPinch);

    /// <summary>Widens (positive) or narrows the view of the camera in use, within the panorama's limits.</summary>
    public static void Zoom(float degrees)
    {
        var camera = QelBaseCamera.ActiveCamera?.cachedCamera;
        if (camera == null || !float.IsFinite(degrees) || degrees == 0f) return;
        // The result is clamped, not the step: 88 degrees plus a wheel notch of 5 gives 90. A
        // camera that starts outside the limits jumps to the nearer one on its first zoom.
        camera.FieldOfView = Math.Clamp(camera.FieldOfView + degrees, k_MinFieldOfView, k_MaxFieldOfView);
    }

    /// <summary>The wheel (when it does not arrive as a pinch) zooms like one; the arrow keys turn the view.</summary>
    static void ViewControls(InputState input)
    {
        if (input.TouchCount == 0)
        {
            var wheel = input.MouseScrollDelta;
            // Up widens the view, as closing the fingers does.
            if (wheel != 0f) Zoom(wheel * k_DegreesPerWheelNotch);
        }
        var turn = new Vector2(Held(input, KeyCode.RightArrow, KeyCode.LeftArrow), Held(input, KeyCode.UpArrow, KeyCode.DownArrow));
        if (turn != Vector2.Zero && QelBaseCamera.ActiveCamera is QelGyroCamera gyro)
            // The drag direction that turns the view the way of the key: a drag to the left turns it right.
            gyro.OnKeyTurn(new Vector2(-turn.X, -turn.Y) * k_KeyDrag);
    }

    /// <summary>
    /// Gives 1, -1 or 0; two opposite keys held together cancel out.
    /// </summary>
    static float Held(InputState input, KeyCode plus, KeyCode minus) => (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);

    /// <summary>
    /// Without a manager the slots are used.
    /// </summary>
    static bool Caching => HVBasic360Manager.existing?.cacheOldTextures ?? false;

    public void changeStop(Basic360Feature.Basic360Stop? stop)
    {
        if (stop == null) return;
        var caching = Caching;
        if (stop.isEquirectangular)
        {
            basic360SphereGO?.SetActive(true);
            basic360CubeGO?.SetActive(false);
            // An empty slot name sends LoadImage to the cache; a real one makes it destroy and
            // refill that slot.
            var texture = LoadImage(stop.equirectangularImage, caching ? "" : k_SlotEqui);
            if (sphereMaterial != null) sphereMaterial.MainTexture = texture;
        }
        else
        {
            basic360SphereGO?.SetActive(false);
            basic360CubeGO?.SetActive(true);
            Qel.Log("Setting: " + stop.cubeFront);
            SetFace(frontMat, stop.cubeFront, caching ? "" : k_SlotFront);
            SetFace(rightMat, stop.cubeRight, caching ? "" : k_SlotRight);
            SetFace(backMat, stop.cubeBack, caching ? "" : k_SlotBack);
            SetFace(leftMat, stop.cubeLeft, caching ? "" : k_SlotLeft);
            SetFace(upMat, stop.cubeUp, caching ? "" : k_SlotUp);
            SetFace(downMat, stop.cubeDown, caching ? "" : k_SlotDown);
        }
        // Ends a camera routine still waiting for the previous stop, so that only the newest one
        // triggers the centre hotspot.
        StopAllRoutines();
        StartRoutine(triggerCameraPositon());
        drawHotspots(stop.annotations);
    }

    static void SetFace(Material? material, string? path, string slot)
    {
        var texture = LoadImage(path, slot);
        if (material != null) material.MainTexture = texture;
    }

    /// <summary>Waits for the API and the scene root above, then the centre hotspot takes the camera into the panorama.</summary>
    public IEnumerator triggerCameraPositon()
    {
        while (QelApi.sharedApi == null) yield return null;
        var scene = GetComponentInParent<HVScene>(true);
        // Waits frame by frame until the scene is ready. The check inside the loop ends the
        // routine when there is no scene above, or when it is destroyed during the wait.
        while (!Exists(scene) || !scene!.isReady)
        {
            if (!Exists(scene)) yield break;
            yield return null;
        }
        if (Exists(cameraEgoTrigger)) cameraEgoTrigger!.TriggerAction(false);
    }

    public void drawHotspots(List<Basic360Feature.Basic360Annotation?>? annotations)
    {
        // The old hotspots go before anything else is checked, so a stop without annotations ends
        // up with none.
        foreach (var node in currentHotspots)
        {
            if (Exists(node)) Destroy(node);
        }
        currentHotspots = [];
        if (annotations == null || !Exists(hotspotTemplate)) return;
        var manager = HVBasic360Manager.existing;
        foreach (var annotation in annotations)
        {
            if (annotation == null) continue;
            // One bad annotation is logged and skipped; the others are still placed.
            if (!TryCoordinate(annotation.x_coor, out var x) || !TryCoordinate(annotation.y_coor, out var y))
            {
                Qel.LogError("360 hotspot '" + annotation.uid + "' skipped: its coordinates are not numbers", this);
                continue;
            }
            var node = World.Current.Resources.Instantiate(hotspotTemplate!, Transform, false);
            node.Transform.LocalPosition = HVBasic360Manager.AnnotationPositionToCartesian(new Vector2(x, y));
            // Set after instantiation. The hotspot's Pulse waits one frame before it reads its
            // scale, so it pulses around this value.
            node.Transform.LocalScale = new Vector3(k_HotspotScale);
            // The name carries the uid: RequestTransition sends Node.Name to the manager, so
            // renaming the node would break the transition.
            node.Name = annotation.uid ?? "";
            var hotspot = node.GetComponent<HVBasic360Hotspot>();
            if (hotspot != null)
            {
                hotspot.setText(manager is { hideTitles: true } ? "" : CleanTitle(annotation.title));
                var custom = manager?.customHotspotImageFilepath;
                // A custom icon goes through the path cache even when stop images use slots, so
                // its file is loaded once and its texture is shared by the hotspots.
                hotspot.setIcon(string.IsNullOrEmpty(custom) ? LoadSprite(Icon()) : LoadSprite(custom));
            }
            currentHotspots.Add(node);
        }
    }

    /// <summary>
    /// Removes "fixed" first and then the underscores, case-sensitively: "fixed_Kitchen" becomes
    /// "Kitchen", and "my_room" becomes "myroom".
    /// </summary>
    internal static string CleanTitle(string? title) => (title ?? "").Replace("fixed", "").Replace("_", "");

    /// <summary>A coordinate text: a finite decimal number; values outside -1 to 1 are kept within it.</summary>
    static bool TryCoordinate(string? text, out float value)
    {
        // The invariant culture makes the point the decimal mark on every device, so "0.5" parses
        // and "0,5" does not. Null fails to parse, and the finite check rejects "NaN", which Clamp
        // would let through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value)) return false;
        value = Math.Clamp(value, -1f, 1f);
        return true;
    }

    // ---- tap selection ----

    protected override void Update()
    {
        var input = World.Current.Input;
        // Runs before the tap code because that returns early in frames without a new tap.
        ViewControls(input);
        Vector2 point;
        // Touches are tested before the mouse: the hotspots turn on SimulateMouseWithTouches, and
        // the else keeps one finger from also counting as a click.
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            // Only the frame in which the first finger lands selects; holding or dragging it does
            // not select again.
            if (touch.Phase != TouchPhase.Began) return;
            point = touch.Position;
        }
        else if (input.MousePresent && input.GetMouseButtonDown(0))
        {
            point = input.MousePosition;
        }
        else return;
        var camera = QelBaseCamera.ActiveCamera?.cachedCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new Vector3(point, 0f));
        var uiLayer = LayerMask.NameToLayer(Qel.k_UILayerName);
        // A negative layer means the name is unknown. C# uses only the low five bits of a shift
        // count, so 1 << -1 would wrongly test layer 31.
        if (uiLayer < 0) return;
        if (!World.Current.Physics.Raycast(ray, out var hit, k_TapDistance, 1 << uiLayer)) return;
        // The hotspot template has its collider and its HVBasic360Hotspot on the same node, so no
        // search up the parents is needed. A hit on another interface collider does nothing.
        hit.Collider?.Node.GetComponent<HVBasic360Hotspot>()?.RequestTransition();
    }

    // ---- images ----

    public const string k_SlotEqui = "Equi", k_SlotFront = "Front", k_SlotRight = "Right", k_SlotBack = "Back",
        k_SlotLeft = "Left", k_SlotUp = "Up", k_SlotDown = "Down";

    /// <summary>
    /// Keyed by the path as given, compared ordinally; a null path shares the key "".
    /// </summary>
    static Dictionary<string, Texture2D>? cachedImages;
    static Texture2D? _icon;
    static readonly Dictionary<string, Texture2D?> _slots = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of the static fields, so the reset is registered before they can
    /// hold a texture.
    /// </summary>
    static HVBasic360Geometry() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        cachedImages = null;
        _icon = null;
        _slots.Clear();
    }

    public static Texture2D? sharedEquiTex => Slot(k_SlotEqui);
    public static Texture2D? sharedCubeTexFront => Slot(k_SlotFront);
    public static Texture2D? sharedCubeTexRight => Slot(k_SlotRight);
    public static Texture2D? sharedCubeTexBack => Slot(k_SlotBack);
    public static Texture2D? sharedCubeTexLeft => Slot(k_SlotLeft);
    public static Texture2D? sharedCubeTexUp => Slot(k_SlotUp);
    public static Texture2D? sharedCubeTexDown => Slot(k_SlotDown);

    /// <summary>
    /// A slot whose texture has been destroyed elsewhere reads as null, like one never filled.
    /// </summary>
    static Texture2D? Slot(string name) => _slots.TryGetValue(name, out var t) && Exists(t) ? t : null;

    static bool IsSlotName(string name) => name is k_SlotEqui or k_SlotFront or k_SlotRight or k_SlotBack or k_SlotLeft or k_SlotUp or k_SlotDown;

    /// <summary>A slot name: that slot's texture made anew; no name: the cache, filled on first use of a path.</summary>
    public static Texture2D? LoadImage(string? filePath, string? reusedTexName)
    {
        if (!string.IsNullOrEmpty(reusedTexName)) return createTextureFromFilepath(filePath, reusedTexName);
        cachedImages ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var key = filePath ?? "";
        // An entry whose texture was destroyed counts as missing and is loaded again.
        if (!cachedImages.TryGetValue(key, out var texture) || !Exists(texture))
        {
            cacheImage(filePath);
            cachedImages.TryGetValue(key, out texture);
        }
        return texture;
    }

    public static Texture2D? createTextureFromFilepath(string? filepath, string? reusedTex)
    {
        if (string.IsNullOrEmpty(reusedTex))
        {
            Qel.Log("Creating new Textures");
            return NewTextureFromFile(filepath, "");
        }
        // An unknown name is turned away before anything is destroyed, which also limits _slots to
        // the seven names.
        if (!IsSlotName(reusedTex)) return null;
        var old = Slot(reusedTex);
        // The old texture goes before the new image is decoded, so two large panoramas need not be
        // held at once. Until the caller assigns the returned texture, its material still refers
        // to the destroyed one.
        if (old != null) DestroyImmediate(old);
        GC.Collect();
        var texture = NewTextureFromFile(filepath, reusedTex);
        _slots[reusedTex] = texture;
        return texture;
    }

    /// <summary>A 1 x 1 texture that takes the image's pixels and size when the file can be read and decoded.</summary>
    static Texture2D NewTextureFromFile(string? filepath, string name)
    {
        var texture = new Texture2D(1, 1, TextureFormat.ARGB32, false) { Name = name, WrapMode = TextureWrapMode.Clamp };
        // Every failure from here on returns the 1 x 1 texture, never null. A refused path and a
        // failed decode are logged; a missing file is not.
        var path = PanoramaFiles.Resolve(filepath, out var refusal);
        if (path == null)
        {
            if (refusal != null) Qel.LogError("360 image refused: " + refusal);
            return texture;
        }
        if (!File.Exists(path)) return texture;
        var image = ImageDecoder.DecodeFile(path);
        if (image.Ok) ImageDecoder.Upload(image, texture);
        else Qel.LogError("360 image could not be decoded: " + image.Error);
        // Set again after the upload so that clamping holds for the final image; repeating would
        // blend in the opposite edge at the borders of the cube faces.
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    public static void cacheImage(string? filePath)
    {
        cachedImages ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var key = filePath ?? "";
        if (cachedImages.TryGetValue(key, out var known) && Exists(known)) return;
        Qel.Log("Creating new Textures");
        // A failed load is kept too, as its 1 x 1 texture, so a file that appears later is not
        // read until that texture is destroyed or the class state is reset.
        cachedImages[key] = NewTextureFromFile(filePath, "");
    }

    public static void cacheTourstop(Basic360Feature.Basic360Stop? stop)
    {
        // Loads a stop's images ahead of time. changeStop finds them only in caching mode, since
        // the slots never look in the cache.
        if (stop == null) return;
        if (stop.isEquirectangular)
        {
            cacheImage(stop.equirectangularImage);
            return;
        }
        foreach (var path in new[] { stop.cubeFront, stop.cubeRight, stop.cubeBack, stop.cubeLeft, stop.cubeUp, stop.cubeDown })
            cacheImage(path);
    }

    /// <summary>The built-in hotspot icon, made once.</summary>
    public static Texture2D Icon()
    {
        // Built again only after a class reset or when the texture has been destroyed.
        if (Exists(_icon)) return _icon!;
        var texture = new Texture2D(64, 64, TextureFormat.RGBA32, true) { Name = "Basic360Icon" };
        var image = ImageDecoder.Decode(Convert.FromBase64String(k_IconBase64));
        ImageDecoder.Upload(image, texture);
        _icon = texture;
        return texture;
    }

    public static HVSprite LoadSprite(Texture2D? texture) => new(texture);

    public static HVSprite LoadSprite(string? filePath) => LoadSprite(LoadImage(filePath, ""));

    /// <summary>A 64 x 64 RGBA PNG: a ring around a dot.</summary>
    public const string k_IconBase64 = "iVBORw0KGgoAAAANSUhEUgAAAEAAAABACAYAAACqaXHeAAACIUlEQVR42u1bsa2DMBDNBJmADdKkpskE1NkgG6ShTpOaJrWbNMzBBtRpEGvwz9KLBIjkY/CByZ2l1yBj/B72+c4+73ZaeEvTNHvCkZAQLoSUcCdkhAeQ4VmKOgne2W+VdAQSlpAhFISKUI9EhXcM2rBtRVsgHhOuhJzwciD8H15o07Ydh0j8RLjhr9XMKPCtUwjEDxiiSxAfEsJ++7AW+TOGZb0ybB/OSxs4q3wZAPk3SvQp4iZ/xJJVBwrbtyOnhTcBk3/DeF8pQP45t3MO35srwtObCBj2hps0gxhm9nSAwcvWIO5JiGyWYYRlXZW4ByHSOet8GRL5iSKUzn4CPLw8NOIzhMidPEaXoR+AO+53KiCwKbZA3lGEYlQAhUir/kEBLG5jHJ5N/f0JoyD+1sh1IedmsCwkwvWb05NzCdA4FkYB8kHnCPturxDIM4tgOSaTl76lyE8VYdKSiK1rExp5RhFMZ8sdEV/hU4DGc/EsQNGJFDH/K4/xPEvxKEDVsQM4jQn27zONgouTAfxBAdJ25Xvow59hGtzblTOBAmTtyg+BAjxUAJ0CagR1GVRHSF1hDYY0HNYNEd0S001R3RbXgxE9GtPDUT0e1wSJXuNyU2SmTIWfS5JqOUdy0+RakaLMRMmegyQzVbYngsxk6d50kJku3zOMMi9MDPgJ8q7MDHiMMi9NDQRQ8q7NfVgp5F2c/GAo5V2d/SCGvMvTWyp/HOFXP0tjE6QAAAAASUVORK5CYII=";
}
