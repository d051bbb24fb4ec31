using ruvamo.runtime;

namespace Qelvane;

public partial class QelCutscene
{
    /// <summary>One cut of a cutscene: a stop shown for a number of seconds; its times are set when the cuts are set up.</summary>
    public class SceneCut
    {
        /// <summary>Authoring note of the cut; the player does not show it.</summary>
        public string? caption;
        public float duration = 1f;
        public QelCutsceneScene? scene;
        public float startTime;
        public float endTime;
        /// <summary>Yaw in degrees (0..360) of the scene's look direction.</summary>
        public float initialDirection;

        /// <summary>Where the time lies between the cut's start and end, held to 0..1.</summary>
        public float GetProgressForTime(float time) => RMMathS.InverseLerp(startTime, endTime, time);
    }
}
