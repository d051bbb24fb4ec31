using Engine;

namespace Qelvane;

public partial class HVShowroomManager
{
    /// <summary>One material during a flash: its colour when the flash began and the flash colour.</summary>
    public sealed class ProductPopColorStates
    {
        public required Material material;
        public Color fromColor;
        public Color toColor;
    }
}
