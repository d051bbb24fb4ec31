/*
 * Captures an orbit pose as plain values that can be written back to a camera or carried as JSON
 * text. FromJson reads what ToJson writes and checks all the values before it returns, so a caller
 * that applies the result cannot apply half an attitude. Apply changes the orbit parameters, not
 * the transform; MoveToPosition turns them into a position. Numbers are written and read
 * independently of the system's culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

public abstract partial class QelAbstractTouchCamera
{
    /// <summary>A saved orbit pose: distance, pitch and yaw in degrees, and the pan offset (w 0).</summary>
    public class TouchCameraAttitude : CameraAttitude
    {
        public float distance;
        public float pitch;
        public float yaw;
        public RMSerializedVector pannedCenter = new();

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "[distance={0},pitch={1},yaw={2},pannedCenter={3}]", distance, pitch, yaw, pannedCenter);

        /// <summary>Applied at once, or blended over the transition duration (the yaw takes the plain way, not the shorter arc).</summary>
        public override void Apply(QelBaseCamera toCamera, bool animated)
        {
            // Any other kind of camera is left as it is, without an error.
            if (toCamera is not QelAbstractTouchCamera camera) return;
            var target = pannedCenter.ToVector3();
            if (!animated)
            {
                camera.distance = distance;
                camera.pitch = pitch;
                camera.yaw = yaw;
                camera._pannedCenter = target;
                return;
            }
            // The start values are copied because the tween overwrites the camera's fields at each
            // step; reading them inside the callback would blend from an already moved value.
            var fromDistance = camera.distance;
            var fromPitch = camera.pitch;
            var fromYaw = camera.yaw;
            var fromPan = camera._pannedCenter;
            var (toDistance, toPitch, toYaw) = (distance, pitch, yaw);
            // Makes MoveToPosition take its blended path until the tween's end callback clears the
            // flag.
            camera._inTransition = true;
            camera.StartTween(settings.transitionDuration, settings.defaultEaseType, t =>
            {
                // Unclamped, so an easing curve that overshoots shows here: from 5 to 10, t = 1.1
                // gives 10.5, while the pan below stops at its target.
                camera.distance = MathUtil.LerpUnclamped(fromDistance, toDistance, t);
                camera.pitch = MathUtil.LerpUnclamped(fromPitch, toPitch, t);
                // From 350 to 10 this turns back through 340 degrees rather than on through 20.
                camera.yaw = MathUtil.LerpUnclamped(fromYaw, toYaw, t);
                camera._pannedCenter = System.Numerics.Vector3.Lerp(fromPan, target, Math.Clamp(t, 0f, 1f));
            }, () => camera._inTransition = false);
        }

        /// <summary>One object without white space: "distance", "pitch", "yaw", then "pannedCenter" with "x", "y", "z", "w".</summary>
        public override string ToJson()
        {
            var b = new StringBuilder(96);
            b.Append("{\"distance\":").Append(Number(distance))
                .Append(",\"pitch\":").Append(Number(pitch))
                .Append(",\"yaw\":").Append(Number(yaw))
                .Append(",\"pannedCenter\":{\"x\":").Append(Number(pannedCenter.x))
                .Append(",\"y\":").Append(Number(pannedCenter.y))
                .Append(",\"z\":").Append(Number(pannedCenter.z))
                .Append(",\"w\":").Append(Number(pannedCenter.w))
                .Append("}}");
            return b.ToString();
        }

        /// <summary>
        /// "R" keeps enough digits to read the same float back. NaN and the infinities have no JSON
        /// number form and become null, which Read refuses.
        /// </summary>
        static string Number(float value) => float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "null";

        /// <summary>
        /// Reads an attitude text. Every one of the four keys must be there with numbers ("w" may be left out); a text
        /// that is not such an object throws <see cref="FormatException"/> naming what is wrong.
        /// </summary>
        public static TouchCameraAttitude FromJson(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) throw new FormatException("attitude text is empty");
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                // Rethrown so that callers meet the same exception type as for the other
                // unreadable texts.
                throw new FormatException("attitude text is not JSON: " + e.Message, e);
            }
            // Elements are valid only until the document is disposed, so the values are copied out
            // as floats inside this block.
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("attitude text is not a JSON object");
                var attitude = new TouchCameraAttitude
                {
                    distance = Read(root, "distance", true),
                    pitch = Read(root, "pitch", true),
                    yaw = Read(root, "yaw", true),
                };
                if (!root.TryGetProperty("pannedCenter", out var pan)) throw new FormatException("attitude has no \"pannedCenter\"");
                if (pan.ValueKind != JsonValueKind.Object) throw new FormatException("attitude \"pannedCenter\" is not an object");
                // A missing w counts as 0, but one that is present must be a number. Apply works
                // with three components, so w does not reach the camera.
                attitude.pannedCenter = new RMSerializedVector(Read(pan, "x", true), Read(pan, "y", true), Read(pan, "z", true),
                    pan.TryGetProperty("w", out _) ? Read(pan, "w", false) : 0f);
                return attitude;
            }
        }

        static float Read(JsonElement parent, string key, bool required)
        {
            if (!parent.TryGetProperty(key, out var element))
            {
                if (required) throw new FormatException("attitude has no \"" + key + "\"");
                return 0f;
            }
            if (element.ValueKind != JsonValueKind.Number) throw new FormatException("attitude \"" + key + "\" is not a number");
            var value = element.GetDouble();
            // A number can fit a double and still overflow a float: 1e39 becomes infinity here and
            // is refused.
            var single = (float)value;
            if (!float.IsFinite(single)) throw new FormatException("attitude \"" + key + "\" is out of range");
            return single;
        }
    }
}
