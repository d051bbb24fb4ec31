using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Development button that drives one reflection probe by hand: each press asks for one render of the probe and
/// turns <see cref="rotate"/> by 15 degrees about the vertical; when the render is finished the baked cube map is
/// described in the log, and a probe without one is given a fresh 256-pixel cube map and rendered again.
/// </summary>
public class ReflectionUpdate : Behaviour
{
    public static readonly Rect k_ButtonRect = new(200, 200, 300, 60);
    public const float k_AngleStep = 15f;
    public const int k_NewCubemapSize = 256;

    public Transform? rotate;
    public ReflectionProbe? probe;
    public float angle;
    public int result;
    public bool needsUpdate;
    bool _missingProbeLogged;

    bool HasProbe => probe is not null && Exists(probe);

    /// <summary>The button's caption: the last request and whether the probe has finished it.</summary>
    public string Label => "Update: " + result + " (" + (HasProbe && probe!.IsFinishedRendering(result) ? "True" : "False") + ")";

    protected override void OnGUI()
    {
        if (Gui.Button(k_ButtonRect, Label)) Press();
    }

    /// <summary>What a press of the button does.</summary>
    public void Press()
    {
        if (!HasProbe)
        {
            if (!_missingProbeLogged) Engine.Log.Warning("ReflectionUpdate: no reflection probe is set", this);
            _missingProbeLogged = true;
            return;
        }
        result = probe!.RenderProbe();
        needsUpdate = true;
        angle += k_AngleStep;
        if (rotate is not null && Exists(rotate)) rotate.Rotation = QuaternionUtil.Euler(0f, angle, 0f);
    }

    protected override void Update()
    {
        if (!needsUpdate || !HasProbe || !probe!.IsFinishedRendering(result)) return;
        needsUpdate = false;
        LogResult();
    }

    void LogResult()
    {
        var p = probe!;
        if (p.BakedTexture is { } baked && Exists(baked))
        {
            (string format, int mips) = baked switch
            {
                Cubemap c => (c.Format.ToString(), c.MipmapCount),
                Texture2D t => (t.Format.ToString(), t.MipmapCount),
                _ => ("unknown", 1),
            };
            Engine.Log.Info(baked + ", " + baked.Name + ", " + baked.Width + ", " + baked.Height + ", " + format + ", " + mips, this);
            switch (baked)
            {
                case Cubemap c: c.Apply(updateMipmaps: true); break;
                case Texture2D t: t.Apply(updateMipmaps: true); break;
            }
            return;
        }
        string line = "Baked Texture missing";
        if (!(p.CustomBakedTexture is { } custom && Exists(custom))) line += ", Custom Baked Texture missing";
        Engine.Log.Info(line, this);
        p.BakedTexture = new Cubemap(k_NewCubemapSize, TextureFormat.RGB24, mipChain: true);
        result = p.RenderProbe();
        needsUpdate = true;
    }
}
