/*
 * Shows one of two headset interfaces over a simple room and prints how far the gazed radial
 * button has filled. Run parses the arguments, creates the world and builds the room, then calls
 * Tour or Panorama to set up the chosen view. Both return a function instead of a value, because
 * the fill exists only after the frames have run; Run calls it once the picture is saved. A fill
 * of -1 means that no button was found.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Qelvane;

namespace InterfaceProbe;

internal static class ProbeProgram
{
    public const string Caption = "Welcome to the tour";
    public static readonly Color Background = new(0.55f, 0.7f, 0.85f, 1f);

    public static int Run(string[] args)
    {
        string? outPath = null, view = null;
        // Zero stands for "not given" and is replaced by 150 further down; the parser accepts
        // positive counts only, so the two cannot be confused.
        int frames = 0;
        bool lens = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outPath = args[++i]; break;
                case "--view" when i + 1 < args.Length: view = args[++i]; break;
                // A missing, non-numeric or non-positive count fails the guard and falls to the
                // default case. "--frames 0" therefore ends with code 2, not with the default
                // count.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
                case "--lens": lens = true; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
                    return 2;
            }
        }
        // The pattern also rejects null, so leaving out --view gives the same usage text as a
        // wrong name.
        if (outPath == null || view is not ("tour" or "panorama"))
        {
            Console.Error.WriteLine("usage: InterfaceProbe --out FILE --view tour|panorama [--frames N] [--lens]");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "interface-probe-" + Environment.ProcessId);
        var world = World.CreateNew(new WorldOptions { DataFolder = data });
        world.Stereo.LensDistortion = lens;
        ProbeShared.ProbeCamera.Build(Background);
        BuildRoom();
        Func<float> fill = view == "tour" ? Tour() : Panorama(world);
        if (frames == 0) frames = 150;

        var shown = ProbeShared.ProbeRun.RunAndSave(world, "InterfaceProbe", frames, outPath);
        if (shown != 0) return shown;
        // Evaluated here, after the run. The invariant culture keeps the decimal point, as in
        // "fill 0.500", whatever the machine's locale.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fill {fill():F3}"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    // A floor and a red block off to the side, so that the eyes' pictures have a scene under their interface.
    static void BuildRoom()
    {
        var light = new Node("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionUtil.Euler(50f, -30f, 0f);
        var floor = Primitives.CreatePrimitive(PrimitiveType.Cube);
        // The slab is 0.2 thick around y = -1.6, so its upper face lies at -1.5, below the height
        // of the gaze.
        floor.Transform.Position = new Vector3(0f, -1.6f, 6f);
        floor.Transform.LocalScale = new Vector3(12f, 0.2f, 12f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderRegistry.Standard) { Color = new Color(0.45f, 0.42f, 0.38f, 1f) };
        var block = Primitives.CreatePrimitive(PrimitiveType.Cube);
        block.Transform.Position = new Vector3(-1.6f, -0.9f, 4f);
        block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderRegistry.Standard) { Color = new Color(0.8f, 0.15f, 0.1f, 1f) };
    }

    /// <summary>The headset calls the virtual tour makes: its caption, half of its countdown gone, and at its end the
    /// restart button, which the gaze, resting straight ahead, starts to fill.</summary>
    static Func<float> Tour()
    {
        var vr = HVVRManager.shared;
        vr.enableVR();
        // ProbeScript counts from 0, so the step runs in its 41st update. With the default 150
        // frames about 110 remain for the gaze to fill the button; with "--frames 40" the step is
        // not reached.
        new Node("Script").AddComponent<ProbeScript>()
            .At(40, () =>
            {
                vr.setVRText(Caption, 0.02f, 0f);
                vr.setVRProgress(0.5f);
                vr.toggleVRActionButton(true, () => Console.WriteLine("restart"), true);
            });
        // The button is looked up when the function is called, not when it is made, since the
        // script asks for it only during the run.
        return () => vr.vrActionButtonTransform?.Node.GetComponent<HVVRUIButtonRadial>()?.fillAmount ?? -1f;
    }

    /// <summary>A panorama hotspot straight ahead in the headset; the gaze rests on it and fills its radial button.</summary>
    static Func<float> Panorama(World world)
    {
        // Must precede GetTemplate, whose result is used without a null check.
        Basic360ViewTemplate.EnsureRegistered();
        var template = world.Resources.GetTemplate(Basic360ViewTemplate.k_HotspotTemplateName)!;
        var hotspot = world.Resources.Instantiate(template, null, keepWorld: false);
        hotspot.Name = "Probe Hotspot";
        hotspot.Transform.Position = new Vector3(0f, 0f, 1.5f);
        var spot = hotspot.GetComponent<HVBasic360Hotspot>()!;
        spot.setText("Kitchen");
        spot.setIcon(HVBasic360Geometry.LoadSprite(HVBasic360Geometry.Icon()));
        HVVRManager.shared.enableVR();
        // Here the radial button sits on the hotspot's own node, whereas Tour goes through the
        // manager's action button.
        return () => hotspot.GetComponent<HVVRUIButtonRadial>()?.fillAmount ?? -1f;
    }
}
