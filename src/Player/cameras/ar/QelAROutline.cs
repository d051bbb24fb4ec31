using Engine;

namespace Qelvane;

/// <summary>The outline preview of an image target; it takes the stored hotspot colour when there is one.</summary>
public class QelAROutline : Behaviour
{
    public TextMesh[] texts = [];

    protected override void Start() => QelARPreviewColor.Apply(Node, texts);
}
