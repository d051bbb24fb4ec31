namespace Engine;

/// <summary>A flare asset (kept, not drawn).</summary>
public class Flare : EngineObject
{
}
