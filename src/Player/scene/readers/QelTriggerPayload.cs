using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// The block at the start of every hotspot record: the style and button settings of the hotspot base. Values default
/// to what a new hotspot has, so a payload written from a fresh one reads back unchanged.
/// </summary>
public sealed class QelTriggerPayload
{
    /// <summary>From this format version the line flag and the button offset are stored.</summary>
    public const int k_LineAndOffsetVersion = 3002;
    /// <summary>From this version the pressed colour is stored.</summary>
    public const int k_PressedColorVersion = 3102;
    /// <summary>From this version the line width is stored.</summary>
    public const int k_LineWidthVersion = 3103;

    public bool overrideStyle;
    public Color customColor = Color.Yellow;
    public bool enableScreenButton = true;
    public bool putScreenButtonOnCollider;
    public bool colliderRespondsToClicks;
    public bool pulseColorOfRenderer;
    public float buttonSize = 1f;
    public float buttonAlpha = 1f;
    public bool buttonHasLine = true;
    public Vector3 buttonOffset;
    public bool changeColorWhenPressed;
    public Color pressedColor = Color.Yellow;
    public float triggerLineWidth = QelTrigger.k_LineWidth;

    /// <summary>The block's length in bytes in a file of that version.</summary>
    public static int ByteLength(int formatVersion) =>
        29 + (formatVersion >= k_LineAndOffsetVersion ? 13 : 0) + (formatVersion >= k_PressedColorVersion ? 17 : 0)
        + (formatVersion >= k_LineWidthVersion ? 4 : 0);

    /// <summary>Reads the block into the hotspot's fields; a value the version does not carry keeps the hotspot's own.</summary>
    public static void ReadInto(QelTrigger hotspot, RMDataReader r, int formatVersion)
    {
        hotspot.overrideStyle = r.ReadBoolean();
        hotspot.customColor = ReadColor(r);
        hotspot.enableScreenButton = r.ReadBoolean();
        hotspot.putScreenButtonOnCollider = r.ReadBoolean();
        hotspot.colliderRespondsToClicks = r.ReadBoolean();
        hotspot.pulseColorOfRenderer = r.ReadBoolean();
        hotspot.buttonSize = r.ReadSingle();
        hotspot.buttonAlpha = r.ReadSingle();
        if (formatVersion >= k_LineAndOffsetVersion)
        {
            hotspot.buttonHasLine = r.ReadBoolean();
            hotspot.buttonOffset = ReadVector(r);
        }
        if (formatVersion >= k_PressedColorVersion)
        {
            hotspot.changeColorWhenPressed = r.ReadBoolean();
            hotspot.pressedColor = ReadColor(r);
        }
        if (formatVersion >= k_LineWidthVersion) hotspot.triggerLineWidth = r.ReadSingle();
    }

    /// <summary>Writes the block as a file of that version carries it.</summary>
    public void Write(RMDataWriter w, int formatVersion)
    {
        w.Write(overrideStyle);
        w.Write(customColor);
        w.Write(enableScreenButton);
        w.Write(putScreenButtonOnCollider);
        w.Write(colliderRespondsToClicks);
        w.Write(pulseColorOfRenderer);
        w.Write(buttonSize);
        w.Write(buttonAlpha);
        if (formatVersion >= k_LineAndOffsetVersion)
        {
            w.Write(buttonHasLine);
            w.Write(buttonOffset);
        }
        if (formatVersion >= k_PressedColorVersion)
        {
            w.Write(changeColorWhenPressed);
            w.Write(pressedColor);
        }
        if (formatVersion >= k_LineWidthVersion) w.Write(triggerLineWidth);
    }

    internal static Color ReadColor(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    internal static Vector3 ReadVector(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());


}
