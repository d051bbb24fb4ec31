namespace Qelvane;

/// <summary>Something that reacts when the viewer's gaze rests on it and leaves it.</summary>
public interface IHVVRRaycastHit
{
    void OnGazeEnter();

    void OnGazeExit();
}
