using Engine;

namespace Qelvane;

/// <summary>The preview of an image target with its size and labels; it takes the stored hotspot colour when there is one.</summary>
public class QelARTrackable : Behaviour
{
    public float scale = 1f;
    public float size;
    public TextMesh[] texts = [];

    protected override void Start() => QelARPreviewColor.Apply(Node, texts);

    public void RefreshPreview() { }
}
