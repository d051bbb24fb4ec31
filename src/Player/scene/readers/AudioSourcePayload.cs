/*
 * Carries the settings of one sound emitter between a binary record and a live AudioSource. Read
 * builds a payload from a reader, Write and ToBytes turn one back into a record, and ApplyTo
 * copies the values to an emitter. ReadFrom and Write call the reader and writer field by field
 * with no names or tags, so both must keep the same order and types. Values are stored as read;
 * the checks on pitch and the two modes happen only in ApplyTo.
 */
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>The settings of a sound emitter record, in file order, with the clip's path relative to the scene's folder.</summary>
public sealed class AudioSourcePayload
{
    public bool playOnAwake = true;
    public float volume = 1f;
    public bool loop;
    public float spread;
    public float dopplerLevel = 1f;
    public float pitch = 1f;
    public float maxDistance = 500f;
    public float minDistance = 1f;
    public bool mute;
    public bool bypassEffects;
    public float panStereo;
    public float spatialBlend;
    public bool ignoreListenerVolume;
    /// <summary>
    /// Kept as a raw byte, not as the enum, so a number the engine doesn't define can still be held
    /// and written back.
    /// </summary>
    public byte rolloffMode;
    public byte velocityUpdateMode;
    public string clipPath = "";
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public bool ignoreListenerPause;

    public static AudioSourcePayload Read(RMDataReader r)
    {
        var payload = new AudioSourcePayload();
        payload.ReadFrom(r);
        return payload;
    }

    /// <summary>Reads the fields in file order; a record that ends early leaves the rest at their defaults.</summary>
    public void ReadFrom(RMDataReader r)
    {
        // Each call continues where the previous one stopped, so a field added, dropped or moved
        // here shifts what follows unless Write changes with it. Swapping two floats, such as
        // volume and spread, would raise no error but exchange their values.
        playOnAwake = r.ReadBoolean();
        volume = r.ReadSingle();
        loop = r.ReadBoolean();
        spread = r.ReadSingle();
        dopplerLevel = r.ReadSingle();
        pitch = r.ReadSingle();
        maxDistance = r.ReadSingle();
        minDistance = r.ReadSingle();
        mute = r.ReadBoolean();
        bypassEffects = r.ReadBoolean();
        panStereo = r.ReadSingle();
        spatialBlend = r.ReadSingle();
        ignoreListenerVolume = r.ReadBoolean();
        rolloffMode = r.ReadByte();
        velocityUpdateMode = r.ReadByte();
        clipPath = r.ReadString();
        bypassListenerEffects = r.ReadBoolean();
        bypassReverbZones = r.ReadBoolean();
        ignoreListenerPause = r.ReadBoolean();
    }

    public void Write(RMDataWriter w)
    {
        w.Write(playOnAwake);
        w.Write(volume);
        w.Write(loop);
        w.Write(spread);
        w.Write(dopplerLevel);
        w.Write(pitch);
        w.Write(maxDistance);
        w.Write(minDistance);
        w.Write(mute);
        w.Write(bypassEffects);
        w.Write(panStereo);
        w.Write(spatialBlend);
        w.Write(ignoreListenerVolume);
        w.Write(rolloffMode);
        w.Write(velocityUpdateMode);
        w.Write(clipPath);
        w.Write(bypassListenerEffects);
        w.Write(bypassReverbZones);
        w.Write(ignoreListenerPause);
    }

    public byte[] ToBytes()
    {
        // clipPath must not be null, since its Length is taken before anything is written.
        var w = new RMDataWriter(64 + clipPath.Length);
        Write(w);
        return w.ToArray();
    }

    /// <summary>Gives every setting to the emitter; unknown roll-off and velocity modes keep the emitter's own.</summary>
    public void ApplyTo(AudioSource source, string where)
    {
        source.PlayOnAwake = playOnAwake;
        source.Volume = volume;
        source.Loop = loop;
        source.Spread = spread;
        source.DopplerLevel = dopplerLevel;
        // NaN or an infinity becomes 1, while a finite pitch such as -2 passes unchanged; the
        // other floats are handed over as read.
        source.Pitch = float.IsFinite(pitch) ? pitch : 1f;
        source.MaxDistance = maxDistance;
        source.MinDistance = minDistance;
        source.Mute = mute;
        source.BypassEffects = bypassEffects;
        source.PanStereo = panStereo;
        source.SpatialBlend = spatialBlend;
        source.IgnoreListenerVolume = ignoreListenerVolume;
        // Casting a byte to an enum succeeds even for undefined numbers, hence the IsDefined test.
        // When it fails, the warning reports the mode the emitter still has.
        if (Enum.IsDefined((AudioRolloffMode)rolloffMode)) source.RolloffMode = (AudioRolloffMode)rolloffMode;
        else Engine.Log.Warning(where + ": unknown roll-off mode " + rolloffMode + ", " + source.RolloffMode + " used", source);
        // Tested separately from the roll-off mode, so one unknown mode blocks neither the other
        // nor the settings below.
        if (Enum.IsDefined((AudioVelocityUpdateMode)velocityUpdateMode)) source.VelocityUpdateMode = (AudioVelocityUpdateMode)velocityUpdateMode;
        else Engine.Log.Warning(where + ": unknown velocity update mode " + velocityUpdateMode + ", " + source.VelocityUpdateMode + " used", source);
        source.BypassListenerEffects = bypassListenerEffects;
        source.BypassReverbZones = bypassReverbZones;
        source.IgnoreListenerPause = ignoreListenerPause;
    }
}
