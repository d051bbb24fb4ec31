using System.Numerics;
using Engine;

namespace Qelvane;

public abstract partial class QelTrigger
{
    /// <summary>One connection from a hotspot to a hotspot of the selective set that its activation sets.</summary>
    [Serializable]
    public class Transition
    {
        public QelTrigger? parent;
        public QelTrigger? trigger;
        public HVBezierCurve? path;
        public bool pathReversed;
        float _distanceToTrigger = -1f;

        public bool hasPath => EngineObject.Exists(path);

        /// <summary>The distance between the two hotspots, computed on first read.</summary>
        public float distanceToTrigger
        {
            get
            {
                if (_distanceToTrigger >= 0f) return _distanceToTrigger;
                _distanceToTrigger = EngineObject.Exists(trigger) && EngineObject.Exists(parent)
                    ? Vector3.Distance(parent!.Transform.Position, trigger!.Transform.Position)
                    : 0f;
                return _distanceToTrigger;
            }
        }
    }
}
