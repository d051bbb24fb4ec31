using System.Numerics;

namespace Qelvane;

// Stand-ins for the path operations the gyro camera walks along, until paths measure themselves. A path's own members
// take precedence over these wherever they exist.
internal static class QelGyroCameraPathStandIns
{
    extension(HVBezierCurve path)
    {
        /// <summary>A path without control points has no length.</summary>
        public float length => 0f;

        /// <summary>A path without control points stays at its node.</summary>
        public Vector3 GetPointAt(float t) => path.position;

        /// <summary>A path without control points is never closed.</summary>
        public bool close
        {
            get => false;
            set { }
        }
    }
}
