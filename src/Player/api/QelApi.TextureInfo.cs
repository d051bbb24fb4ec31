using Engine;

namespace Qelvane;

public partial class QelApi
{
    /// <summary>One entry of the texture cache: the texture of an image path and the slot components that show it.</summary>
    public class TextureInfo
    {
        /// <summary>Null when the image could not be loaded.</summary>
        public Texture2D? texture;

        /// <summary>Instance ids of the slot components that use the texture; no duplicates.</summary>
        public List<int> usedByInstanceIds = [];

        public TextureInfo() { }

        public TextureInfo(Texture2D? texture) => this.texture = texture;

        public void AddUser(int instanceId)
        {
            if (!usedByInstanceIds.Contains(instanceId)) usedByInstanceIds.Add(instanceId);
        }
    }
}
